using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Players;

/// <summary>
/// A synthesizer that plays what the MIDI input devices send: it re-opens the inputs on a schedule (so devices
/// plugged in later are picked up), reads their messages every frame or takes them as they arrive, hands each one to
/// <see cref="OnEventInputMidi"/> and plays it on its own synthesizer.
/// </summary>
/// <remarks>
/// In polling mode every message is processed on the main thread. In real-time mode (<see cref="SYNO_RealTimeRead"/>)
/// messages are processed on the device library's input threads: <see cref="OnEventInputMidi"/> runs there, and the
/// play takes the synthesizer lock.
/// </remarks>
public class MidiInReader : MidiSynth
{
    /// <summary>Messages polling reads in one frame at most; the rest wait for the next frame.</summary>
    public const int MaxReadPerFrame = 100;

    /// <summary>Raised for every input message the reader processes.</summary>
    /// <remarks>
    /// The reader reuses its events (it allocates nothing per message): an event handed here stays as it is until
    /// <see cref="EventPoolSize"/> more messages have arrived. Keep a <see cref="SYNOEvent.Clone"/> to hold it longer.
    /// </remarks>
    public Action<SYNOEvent>? OnEventInputMidi;

    /// <summary>Events the reader cycles through.</summary>
    public const int EventPoolSize = 256;

    /// <summary>The device library initialised at start.</summary>
    public bool MidiKeyboardReady;

    /// <summary>Polling reads the input queue only while this is set.</summary>
    public bool SYNO_ReadMidiInput = true;

    /// <summary>Messages arrive through the library's callback instead of polling (see <see cref="SYNO_RealTimeRead"/>).</summary>
    public bool realTimeRead;

    /// <summary>Milliseconds between two re-openings of all input devices.</summary>
    public float SYNO_DelayToRefreshDeviceMilliSeconds = 1000f;

    /// <summary>Engine time in seconds at which the next re-opening is due.</summary>
    public float timeToRefresh;

    private readonly Action<ulong> _process;
    private readonly SYNOEvent?[] _pool = new SYNOEvent?[EventPoolSize];
    private int _poolNext;
    private bool _subscribed;

    /// <summary>Creates the reader; it starts as every synthesizer does.</summary>
    public MidiInReader()
    {
        _process = ProcessData;
        SYNO_DirectSendToPlayer = true;
    }

    /// <summary>The synthesizer's channels.</summary>
    public SYNOChannels? SYNO_Channels => Channels;

    /// <summary>The number of input devices.</summary>
    public int SYNO_CountEndpoints => ZezeVuredove.SYNO_CountInp();

    /// <summary>Whether messages arrive through the library's callback; setting it switches the mode at once.</summary>
    public bool SYNO_RealTimeRead
    {
        get => realTimeRead;
        set
        {
            realTimeRead = value;
            if (value)
            {
                Subscribe();
                ZezeVuredove.SYNO_SetRealTimeRead();
            }
            else
            {
                Unsubscribe();
                ZezeVuredove.SYNO_UnsetRealTimeRead();
            }
        }
    }

    /// <summary>"id:{index} name:{name}" of an input device.</summary>
    public string SYNO_GetEndpointDescription(int index) =>
        string.Format(null, "id:{0} name:{1}", index, ZezeVuredove.SYNO_GetInpName(index));

    /// <summary>Logs where to find how to set the device library up.</summary>
    public static void ErrorMidiPlugin() =>
        Log.Warning("MidiPlugin not found, please see here a setup description " + ZezeVuredove.SetupPageAddress);

    /// <summary>First frame: the library, then the synthesizer; stays inactive without the library. Main thread.</summary>
    protected override void Start()
    {
        try
        {
            if (!ZezeVuredove.SYNO_Init()) return;
            MidiKeyboardReady = true;
            int readers = EngineObject.FindAll<MidiInReader>().Length;
            if (readers > 1)
                Log.Warning("No more than one MidiInReader must be present in your hierarchy, we found " + readers + " MidiInReader.");
            SYNO_InitSynth(16);
            base.Start();
            timeToRefresh = 0;
            if (realTimeRead)
            {
                Subscribe();
                ZezeVuredove.SYNO_SetRealTimeRead();
            }
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>Each frame: re-opens the inputs when due, and in polling mode reads up to 100 messages. Main thread.</summary>
    protected override void Update()
    {
        if (!MidiKeyboardReady) return;
        try
        {
            double now = WorldClock.FixedUnscaledTime;
            if (now > timeToRefresh)
            {
                timeToRefresh = (float)(now + SYNO_DelayToRefreshDeviceMilliSeconds / 1000f);
                ZezeVuredove.SYNO_OpenAllInp();
                var status = ZezeVuredove.SYNO_LastStatus;
                if (status != PluginError.OK)
                    Log.Warning(string.Format(null, "MIDI Keyboard error, status: {0}", ZezeVuredove.StatusName(status)));
            }
            if (realTimeRead) return;
            for (int i = 0; i < MaxReadPerFrame && SYNO_ReadMidiInput; i++)
            {
                ulong data = ZezeVuredove.SYNO_ReadData();
                if (data == 0) break;
                ProcessData(data);
            }
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    // One message in its packed form, in the next event of the pool. Inputs may call at once from their threads.
    private void ProcessData(ulong data)
    {
        int at = (Interlocked.Increment(ref _poolNext) & int.MaxValue) % EventPoolSize;
        var evnt = _pool[at];
        if (evnt is null) _pool[at] = evnt = new SYNOEvent(data);
        else evnt.Refill(data);
        ProcessEvent(evnt);
    }

    /// <summary>Processes one input event: the application's handler, the play, the log line. Any thread.</summary>
    protected void ProcessEvent(SYNOEvent evnt)
    {
        var handler = OnEventInputMidi;
        if (handler is not null)
        {
            try { handler(evnt); }
            catch (Exception ex)
            {
                Log.Error("OnEventInputMidi: exception detected. Check the callback code");
                Log.Exception(ex);
            }
        }
        if (SYNO_DirectSendToPlayer)
            lock (this) { SYNO_PlayDirectEvent(evnt, true); } // which logs the event itself with SYNO_LogEvents
        else if (SYNO_LogEvents) Log.Info(evnt.ToString());
    }

    /// <summary>Quitting: the library's callback is removed. Main thread.</summary>
    protected override void OnApplicationQuit()
    {
        if (MidiKeyboardReady)
        {
            Unsubscribe();
            ZezeVuredove.SYNO_UnsetRealTimeRead();
        }
        base.OnApplicationQuit();
    }

    /// <summary>Destruction: the reader stops taking callback messages.</summary>
    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        ZezeVuredove.OnActionInputMidiData += _process;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        ZezeVuredove.OnActionInputMidiData -= _process;
    }
}
