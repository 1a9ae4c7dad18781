namespace Chuhan.Engine;

/// <summary>
/// The engine library's five entry points. Commands run in order on the engine's own thread;
/// every output line goes to the callback, from that thread.
/// </summary>
public sealed partial class XiangqiEngine
{
}
