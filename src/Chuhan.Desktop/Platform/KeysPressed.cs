using Raylib_cs;

namespace Chuhan.Desktop.Platform;

/// <summary>
/// The keys pressed since the last frame, read from Raylib's key queue once per frame. Unlike
/// IsKeyPressed, the queue also keeps a press that was released again within the same frame.
/// </summary>
public static class KeysPressed
{
    private static readonly HashSet<KeyboardKey> keys = new();

    public static void Poll()
    {
        keys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keys.Add((KeyboardKey)k);
    }

    public static bool Has(KeyboardKey key) => keys.Contains(key);

    /// <summary>Any key at all was pressed since the last frame.</summary>
    public static bool Any => keys.Count > 0;
}
