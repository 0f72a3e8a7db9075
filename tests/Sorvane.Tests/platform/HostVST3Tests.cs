/*
 * Exercises the native VST 3 probe from managed code: record layouts, loading a module, reading
 * its factory and classes, and finding bundles in folders. LoadVST returns a module to dispose or
 * null with a reason, and the calls on the module report failure in the same way. The module tests
 * need the bundles under build/native/vst3, so the native build has to run first.
 */
using System.Runtime.InteropServices;
using Sorvane.Platform;

namespace Sorvane.Tests.Platform;

/// <summary>The VST 3 host probe through the real host library, on the test modules the native build makes.</summary>
public class HostVST3Tests
{
    private static string Bundles => RepoPaths.Of("build", "native", "vst3");

    [Fact]
    public void The_records_have_the_fixed_layouts_of_the_binary_interface()
    {
        // Native code fills these records, so sizes and offsets must match byte for byte. The
        // factory record is 64 + 256 + 128 characters and a 4-byte flags field, 452 in all; the
        // class record is 16 + 4 + 32 + 64 = 116. Offsets are checked too, since a total would not
        // reveal two swapped fields.
        Assert.Equal(452, Marshal.SizeOf<PFactoryInfo>());
        Assert.Equal(116, Marshal.SizeOf<PClassInfo>());
        Assert.Equal(0, (int)Marshal.OffsetOf<PFactoryInfo>(nameof(PFactoryInfo.vendor)));
        Assert.Equal(64, (int)Marshal.OffsetOf<PFactoryInfo>(nameof(PFactoryInfo.url)));
        Assert.Equal(320, (int)Marshal.OffsetOf<PFactoryInfo>(nameof(PFactoryInfo.email)));
        Assert.Equal(448, (int)Marshal.OffsetOf<PFactoryInfo>(nameof(PFactoryInfo.flags)));
        Assert.Equal(16, (int)Marshal.OffsetOf<PClassInfo>(nameof(PClassInfo.cardinality)));
        Assert.Equal(20, (int)Marshal.OffsetOf<PClassInfo>(nameof(PClassInfo.category)));
        Assert.Equal(52, (int)Marshal.OffsetOf<PClassInfo>(nameof(PClassInfo.name)));
    }

    [Fact]
    public void The_test_module_loads_and_its_factory_and_two_classes_read_back()
    {
        // The problem text doubles as the failure message, so a missing host library shows its
        // cause before a module is tried.
        Assert.True(HostVST3.LibraryProblem is null, HostVST3.LibraryProblem);
        using var module = HostVST3.LoadVST(Path.Combine(Bundles, "probe_test.vst3"), out string reason);
        Assert.True(module is not null, reason);
        Assert.NotEqual(0, module.GetPluginFactory());
        Assert.True(module.GetFactoryInfo(out var info, out reason), reason);
        Assert.Equal("Sorvane Test Modules", info.Vendor);
        Assert.Equal("probe@example.invalid", info.Email);
        Assert.Equal(16, info.flags);
        Assert.Equal(2, module.CountClasses());
        Assert.True(module.GetClassInfo(0, out var tone, out _));
        Assert.True(module.GetClassInfo(1, out var controller, out _));
        Assert.Equal(("Probe Tone", "Audio Module Class", "A1A1A1A1A1A1A1A1A1A1A1A1A1A1A1A1"), (tone.Name, tone.Category, tone.Id));
        Assert.Equal(("Probe Tone Controller", "Component Controller Class"), (controller.Name, controller.Category));
        // Valid indexes are 0 and 1; the index equal to the count is refused with a reason.
        Assert.False(module.GetClassInfo(2, out _, out reason));
        Assert.Contains("out of range", reason);
        Assert.Contains("cannot show editors yet", module.ViewVST());
        // Disposes early to look at the module afterwards: it must answer 0 classes, and Dispose
        // must bear the second call made by the using declaration.
        module.Dispose();
        Assert.Equal(0, module.CountClasses());
    }

    /// <summary>
    /// The rows fail at different stages: path, bundle layout, loading of the binary, lookup of the
    /// entry point, and the call that returns the factory.
    /// </summary>
    [Theory]
    [InlineData("missing.vst3", "not found")]
    [InlineData("not_a_bundle.vst3", "not a VST 3 bundle")]
    [InlineData("probe_no_entry.vst3", "exports no GetPluginFactory")]
    [InlineData("probe_null_factory.vst3", "returned no factory")]
    [InlineData("not_a_library.vst3", "does not load")]
    public void A_module_that_does_not_load_says_why_in_one_line(string bundle, string words)
    {
        string path = Path.Combine(Bundles, bundle);
        Assert.Null(HostVST3.LoadVST(path, out string reason));
        Assert.Contains(words, reason);
        // The reason opens with the path, so one line is enough to tell which bundle failed.
        Assert.StartsWith(path, reason);
        Assert.DoesNotContain('\n', reason);
    }

    [Fact]
    public void An_absent_host_library_is_a_reason_not_an_exception()
    {
        // The explicit path makes the load fail without touching the host library the other tests
        // use.
        Assert.Null(DllHostFunctions.TryLoad(out string? problem, Path.Combine(Path.GetTempPath(), "no-such-dllhost.so")));
        Assert.Contains("was not found", problem);
    }

    [Fact]
    public void Bundles_are_found_in_the_folders_given_and_missing_folders_are_passed_over()
    {
        var found = HostVST3.FindBundles([Bundles, "/no/such/folder"]);
        Assert.Contains(Path.Combine(Bundles, "probe_test.vst3"), found);
        Assert.Contains(HostVST3.StandardFolders(), f => f.EndsWith(".vst3", StringComparison.Ordinal));
    }
}
