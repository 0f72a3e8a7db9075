/*
 * Queues five note-ons in a single call and leaves their spacing to the player, through the delay
 * each event carries. Awake creates the player and runs BeforeStart on it, the first Update runs
 * AfterStart and opens the audio output, and the button drawn in OnGUI calls example. OnDestroy
 * disposes of the output.
 */
using Sorvane.Demo.App;
using Sorvane.Demo.Screens.Music;
using Sorvane.Midi;
using Sorvane.Players;
using Tarvo.Gui;

namespace Sorvane.Demo.Screens.ToolkitTests;

/// <summary>Five delayed middle Cs through the real-time player, one a second, at a button's press.</summary>
public sealed class TestNoteWithDelay : DemoScreen
{
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private readonly SynthOutput _output = new();
    private bool _started;
    private int _series;
    private string _status = "Not played yet.";

    /// <summary>The real-time player the notes go through.</summary>
    public MidiStreamPlayer player = null!;

    /// <inheritdoc/>
    protected override void Awake()
    {
        player = gameObject.AddComponent<MidiStreamPlayer>();
        SynthSetup.BeforeStart(player);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The second half of the set-up belongs to the first frame only; without the flag the
        // output would be opened again on the next one.
        if (_started) return;
        _started = true;
        SynthSetup.AfterStart(player);
        _output.Open(player);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _output.Dispose();

    /// <summary>Hands five note-ons of one second to the player, delayed 0, 1, 2, 3 and 4 seconds. Main thread.</summary>
    public void example()
    {
        var notes = new List<SYNOEvent>(5);
        for (int i = 0; i < 5; i++)
        {
            // Duration and Delay are in milliseconds: at i = 3 the note starts 3000 ms after the
            // call and ends at 4000, just as the fifth one starts.
            notes.Add(new SYNOEvent
            {
                Command = SYNOCommand.NoteOn,
                Value = 60,
                Channel = 0,
                Velocity = 100,
                Duration = 1000,
                Delay = i * 1000,
            });
        }
        // Nothing stops an earlier series here, so a second press within five seconds overlaps the
        // first.
        player.SYNO_PlayEvent(notes);
        _series++;
        _status = _series == 1 ? "One series queued." : _series + " series queued: each press adds five notes beside the others.";
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(c);
        Gui.Label("Delayed notes", GuiStyle.Heading);
        Gui.Label("Five one-second middle Cs, each delayed one second more than the one before.", Small, c.Width - 28);
        Gui.BeginHorizontal();
        if (Gui.Button("Play five delayed notes", 260, 40)) example();
        Gui.Label(_status);
        Gui.EndHorizontal();
        Gui.Label("Voices active: " + player.SYNO_StatVoiceCountActive, Small);
        Gui.EndArea();
    }
}
