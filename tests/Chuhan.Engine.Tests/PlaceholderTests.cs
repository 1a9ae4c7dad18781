/*
 * Checks by reflection that XiangqiEngine is visible outside its assembly.
 */
namespace Chuhan.Engine.Tests;

public class EngineAssemblyTests
{
    [Fact]
    public void Facade_type_is_public() => Assert.True(typeof(Chuhan.Engine.XiangqiEngine).IsPublic);
}
