using System.Reflection.PortableExecutable;

namespace Tolvane.Desktop.Tests;

public class ReadyToRunTests
{
    [Fact]
    public void The_built_game_carries_machine_code_beside_its_IL_so_its_start_does_not_wait_for_the_JIT()
    {
        // The game's own assembly as the build left it; the window tests run this same file.
        var dll = Path.Combine(AppContext.BaseDirectory, "Tolvane.dll");
        using var pe = new PEReader(File.OpenRead(dll));
        var cor = pe.PEHeaders.CorHeader!;
        Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0, $"{dll} holds no ahead-of-time code: the build step that makes it did not run");
        Assert.True(pe.HasMetadata && cor.MetadataDirectory.Size > 0, "the IL and metadata must stay in the file");
    }
}
