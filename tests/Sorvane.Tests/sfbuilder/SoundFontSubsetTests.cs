using Sorvane.Midi;
using Sorvane.SFBuilder;
using Sorvane.SoundFont;

namespace Sorvane.Tests.SFBuilder;

/// <summary>What a subset keeps of the small source SoundFont for a few events.</summary>
public sealed class SoundFontSubsetTests
{
    private static SYNOEvent Note(int channel, int key, int vel = 100) => new() { Command = SYNOCommand.NoteOn, Channel = channel, Value = key, Velocity = vel };

    private static SYNOEvent Program(int channel, int num) => new() { Command = SYNOCommand.PatchChange, Channel = channel, Value = num };

    private static SYNOEvent Bank(int channel, int bank) => new() { Command = SYNOCommand.ControlChange, Channel = channel, Controller = SYNOController.BankSelectMsb, Value = bank };

    [Fact]
    public void Selected_presets_stay_with_only_the_zones_their_notes_reach()
    {
        SFData full = SourceFont.Build();
        var usage = new PresetUsage(full);
        usage.Add(
        [
            Program(0, 2), Note(0, 30),            // Stereo, low keys only: Left and Right, not Mono
            Note(9, 40),                           // channel 10 plays the kit of the last bank
            Bank(1, 5), Program(1, 1), Note(1, 20), // no bank 5: preset 1 of bank 0, the later one (TwoLater), also low keys
            Note(2, 60, 0),                        // a note-on of velocity 0 plays nothing
        ]);
        SFData subset = SoundFontSubset.Build(full, usage, out var kept);

        Assert.Equal(["000:000 One", "000:001 TwoLater", "000:002 Stereo", "128:000 Kit"], kept.Select(k => $"{k.Bank:000}:{k.Num:000} {k.Name}"));
        HiPreset stereo = subset.preset!.Single(p => p.Name == "Stereo");
        HiInstrument inst = subset.inst![stereo.Zone!.Single(z => z.Index >= 0).Index];
        Assert.Equal(["Left", "Right"], inst.Zone!.Where(z => z.Index >= 0).Select(z => subset.Samples![z.Index].Name));
        // Preset 0:0 is selected at start on every channel but never played: its zones on instruments go.
        Assert.DoesNotContain(subset.preset!.Single(p => p.Name == "One").Zone!, z => z.Index >= 0);
        Assert.Equal(["Left", "Right", "Mono"], subset.Samples!.Select(s => s.Name)); // Mono for the kit only
        Assert.Same(subset.Samples![1], subset.Samples[0].LinkedSample);
    }
}
