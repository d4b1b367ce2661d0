using System.Text.Json;

namespace Varnex.Platform.Tests;

/// <summary>
/// Every program runs methods with loops fully optimised from their first call. The JIT's on-stack replacement
/// code overwrote a local next to a Bounds copy in the trigger pass (a Release build only, after an elevator ride
/// with hundreds of coins lying): the physics step read a pointer with its low half zeroed and the process died.
/// </summary>
public class JitSettingsTests
{
    private const string QuickJitForLoops = "System.Runtime.TieredCompilation.QuickJitForLoops";

    [Theory]
    [InlineData("Varnex.Desktop.runtimeconfig.json")]
    [InlineData("Varnex.Platform.Tests.runtimeconfig.json")]
    public void A_program_starts_loops_optimised_without_on_stack_replacement(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, file);
        Assert.True(File.Exists(path), path + " is missing");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement props = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(props.TryGetProperty(QuickJitForLoops, out JsonElement value), file + " leaves " + QuickJitForLoops + " at its default");
        Assert.Equal(JsonValueKind.False, value.ValueKind);
    }

    [Fact]
    public void The_running_process_took_the_setting()
    {
        Assert.Equal("false", AppContext.GetData(QuickJitForLoops)?.ToString(), ignoreCase: true);
    }
}
