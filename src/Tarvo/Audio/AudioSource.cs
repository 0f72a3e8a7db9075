using System.Numerics;
using Tarvo.Logging;

namespace Tarvo.Audio;

/// <summary>
/// A sound in the scene: plays its <see cref="Clip"/> (or the blocks of its <see cref="Generator"/>) through the
/// engine mixer, at its object's place. <see cref="Pitch"/> resamples the clip (2 plays it an octave up);
/// <see cref="SpatialBlend"/> moves it from plain stereo (0) to fully placed by distance and direction to the
/// listener (1); filter units on the same object process its sound first.
/// </summary>
/// <remarks>
/// Settings and <see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/> belong to the main thread; the audio
/// thread reads the settings once per block as plain values, so a change is heard at the next block. The place is
/// taken once per frame and at <see cref="Play"/>.
/// </remarks>
public sealed class AudioSource : Component, ICopiesSettings
{
    private const int ChunkFrames = 256;
    private const float MaxPitch = 16f;

    private readonly float[] _scratch = new float[ChunkFrames * 2];
    private AudioFilter[] _filters = [];
    private volatile AudioClip? _clip;
    private volatile IAudioGenerator? _generator;
    private volatile bool _active, _paused, _ended, _startRequested;
    private double _position;
    private int _tailFrames = -1;
    private float _gainL, _gainR, _level;
    private bool _gainSet;
    private Vector3 _place;

    /// <summary>Level, 0..1 (values above 1 amplify).</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed of the clip: 1 as recorded, 2 an octave up, 0.5 an octave down (0..16).</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Start again at the loop start when the clip (or its loop region) ends.</summary>
    public bool Loop { get; set; }

    /// <summary>First frame of the loop region (used with <see cref="Loop"/> when below <see cref="LoopEndFrame"/>).</summary>
    public int LoopStartFrame { get; set; }

    /// <summary>Frame after the loop region; 0 (or anything not above <see cref="LoopStartFrame"/>): the whole clip loops.</summary>
    public int LoopEndFrame { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>0: plain stereo at full level; 1: placed by the listener (distance attenuation and pan); between: a mix.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Stereo position of the plain (2D) part of the sound, −1 left .. 1 right.</summary>
    public float PanStereo { get; set; }

    /// <summary>Distance up to which the source keeps its full level.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance at which the attenuation stops (logarithmic) or reaches silence (linear).</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The distance law.</summary>
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Play when the component starts.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The clip played. Changing it while playing starts the new clip at its beginning at the next block.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_active) _startRequested = true;
        }
    }

    /// <summary>A maker of the sound block by block, played instead of <see cref="Clip"/>; such a source never ends by itself.</summary>
    public IAudioGenerator? Generator
    {
        get => _generator;
        set => _generator = value;
    }

    /// <summary>Playing now: started, not paused, and its clip not ended.</summary>
    public bool IsPlaying => _active && !_paused && !_ended;

    /// <summary>Position in the clip, in frames.</summary>
    public int TimeSamples => (int)Volatile.Read(ref _position);

    /// <summary>Position in the clip, in seconds.</summary>
    public float Time => _clip is { } c ? (float)(Volatile.Read(ref _position) / c.Frequency) : 0f;

    /// <summary>Peak of the source's output in the last block it rendered, after its gains (for meters).</summary>
    public float Level => Volatile.Read(ref _level);

    /// <summary>Whether the clip reached its end (the main thread lets the source go at the next frame).</summary>
    internal bool HasEnded => _ended;

    /// <summary>Starts the sound from the beginning (again, if it plays). On an inactive object it warns and does nothing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source");
            return;
        }
        for (int i = 0; i < _filters.Length; i++) _filters[i].ResetState();
        TakePlace();
        _gainSet = false;
        _ended = false;
        _paused = false;
        _startRequested = true;
        _active = true;
        AudioMixer.Current.Add(this);
    }

    /// <summary>Stops the sound; the next <see cref="Play"/> starts at the beginning.</summary>
    public void Stop()
    {
        _active = false;
        _paused = false;
        Volatile.Write(ref _level, 0f);
        AudioMixer.Current.Remove(this);
    }

    /// <summary>Holds the sound where it is.</summary>
    public void Pause() => _paused = true;

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause() => _paused = false;

    /// <inheritdoc/>
    protected override void Awake() => FiltersChanged();

    /// <inheritdoc/>
    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected override void OnDestroy() => Stop();

    /// <summary>Collects the filter units of the object again. Main thread.</summary>
    internal void FiltersChanged() => _filters = gameObject.GetComponents<AudioFilter>();

    /// <summary>Takes the object's world position for the audio thread. Main thread.</summary>
    internal void TakePlace() => _place = Transform.Position;

    /// <summary>Lets go of a source whose clip ended. Main thread.</summary>
    internal void FinishPlaying()
    {
        _active = false;
        Volatile.Write(ref _level, 0f);
        AudioMixer.Current.Remove(this);
    }

    /// <summary>Adds this source's next <paramref name="frames"/> into <paramref name="output"/>. Audio thread; allocates nothing.</summary>
    internal void MixInto(Span<float> output, int frames, int rate, float master, Vector3 listener, Vector3 right)
    {
        if (!_active || _paused) return;
        if (_startRequested)
        {
            _startRequested = false;
            _ended = false;
            _tailFrames = -1;
            Volatile.Write(ref _position, 0d);
        }
        if (_ended) return;
        var generator = _generator;
        var clip = _clip;
        if (generator is null && clip is null) return;

        float volume = Mute ? 0f : Math.Max(0f, Volume) * master;
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        float gl = 1f, gr = 1f;
        float panStereo = PanStereo;
        if (panStereo != 0f) (gl, gr) = AudioMixer.PanGains(panStereo);
        if (blend > 0f)
        {
            var delta = _place - listener;
            float distance = delta.Length();
            float attenuation = AudioMixer.Attenuation(RolloffMode, distance, MinDistance, MaxDistance);
            float pan = distance > 1e-6f ? Vector3.Dot(delta, right) / distance : 0f;
            var (pl, pr) = AudioMixer.PanGains(pan);
            gl += blend * (attenuation * pl - gl);
            gr += blend * (attenuation * pr - gr);
        }
        float targetL = volume * gl, targetR = volume * gr;
        if (!_gainSet)
        {
            _gainL = targetL;
            _gainR = targetR;
            _gainSet = true;
        }

        var filters = _filters;
        float peak = 0f;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(ChunkFrames, frames - done);
            if (generator is null && clip!.Channels == 1 && filters.Length == 0 && _tailFrames < 0)
            {
                // Plain mono clip: read one channel and spread it, half the memory traffic of the stereo path.
                var mono = _scratch.AsSpan(0, n);
                int got = ReadClip(clip, mono, n, rate, mono: true);
                peak = Math.Max(peak, MixMono(mono, got, output.Slice(done * 2, n * 2), targetL, targetR));
                done += n;
                if (got < n)
                {
                    _ended = true;
                    break;
                }
                continue;
            }
            var block = _scratch.AsSpan(0, n * 2);
            block.Clear();
            int made = n;
            if (generator is not null) generator.OnAudioRead(block, n, rate);
            else if (_tailFrames < 0) made = ReadClip(clip!, block, n, rate, mono: false);
            for (int f = 0; f < filters.Length; f++)
                if (filters[f].Running) filters[f].Process(block, n, rate);

            // Gains glide to their new values over the chunk so that moves and level changes do not click.
            float l = _gainL, r = _gainR;
            float stepL = (targetL - l) / n, stepR = (targetR - r) / n;
            var into = output.Slice(done * 2, n * 2);
            for (int i = 0; i < n; i++)
            {
                l += stepL;
                r += stepR;
                float a = block[2 * i] * l, b = block[2 * i + 1] * r;
                into[2 * i] += a;
                into[2 * i + 1] += b;
                float m = Math.Max(Math.Abs(a), Math.Abs(b));
                if (m > peak) peak = m;
            }
            _gainL = targetL;
            _gainR = targetR;
            done += n;
            if (_tailFrames >= 0)
            {
                _tailFrames -= n;
                if (_tailFrames <= 0)
                {
                    _ended = true;
                    break;
                }
            }
            else if (made < n)
            {
                // The clip is over; the filters' own sound (a reverb's tail) rings on before the source ends.
                _tailFrames = TailFrames(filters, rate) - (n - made);
                if (_tailFrames <= 0)
                {
                    _ended = true;
                    break;
                }
            }
        }
        Volatile.Write(ref _level, peak);
    }

    // Adds n mono frames spread by the gains (gliding to the targets) into the interleaved output; the peak.
    private float MixMono(ReadOnlySpan<float> mono, int n, Span<float> into, float targetL, float targetR)
    {
        float l = _gainL, r = _gainR, peak = 0f;
        if (n > 0)
        {
            float stepL = (targetL - l) / n, stepR = (targetR - r) / n;
            for (int i = 0; i < n; i++)
            {
                l += stepL;
                r += stepR;
                float v = mono[i];
                into[2 * i] += v * l;
                into[2 * i + 1] += v * r;
                float m = MathF.Abs(v) * MathF.Max(l, r);
                if (m > peak) peak = m;
            }
        }
        _gainL = targetL;
        _gainR = targetR;
        return peak;
    }

    private static int TailFrames(AudioFilter[] filters, int rate)
    {
        float seconds = 0f;
        for (int f = 0; f < filters.Length; f++)
            if (filters[f].Running) seconds = Math.Max(seconds, filters[f].TailSeconds);
        return (int)(seconds * rate);
    }

    // Reads n frames of the clip at the source's pitch into the block (linear interpolation), interleaved stereo or,
    // for a mono clip with `mono`, one sample per frame; returns the frames made, fewer than n when an unlooped clip ends.
    private int ReadClip(AudioClip clip, Span<float> block, int n, int rate, bool mono)
    {
        int channels = clip.Channels;
        int length = clip.SampleFrames;
        if (length == 0) return 0;
        float[] s = clip.Samples;
        double step = clip.Frequency * (double)Math.Clamp(Pitch, 0f, MaxPitch) / rate;
        bool loop = Loop;
        int loopStart = 0, loopEnd = length;
        if (loop && LoopEndFrame > LoopStartFrame && LoopStartFrame >= 0)
        {
            loopStart = Math.Min(LoopStartFrame, length - 1);
            loopEnd = Math.Min(LoopEndFrame, length);
        }
        int end = loop ? loopEnd : length;
        double pos = _position;
        int i = 0;
        for (; i < n; i++)
        {
            if (mono && step > 0)
            {
                // A run of frames whose two points both lie before the end: no wrap or end test inside it.
                double room = (end - 1 - pos) / step;
                int run = room <= 0 ? 0 : (int)Math.Min(n - i, Math.Ceiling(room));
                for (int k = 0; k < run; k++, i++)
                {
                    int j = (int)pos;
                    float a = s[j];
                    block[i] = a + (s[j + 1] - a) * (float)(pos - j);
                    pos += step;
                }
                if (i >= n) break;
            }
            if (pos >= end)
            {
                if (!loop) break;
                double span = loopEnd - loopStart;
                if (span <= 0) break;
                pos = loopStart + (pos - loopStart) % span;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= end) i1 = loop ? loopStart : -1;
            if (channels == 1)
            {
                float a = s[i0], b = i1 >= 0 ? s[i1] : 0f;
                float v = a + (b - a) * frac;
                if (mono) block[i] = v;
                else
                {
                    block[2 * i] = v;
                    block[2 * i + 1] = v;
                }
            }
            else
            {
                int p0 = i0 * channels;
                float aL = s[p0], aR = s[p0 + 1];
                float bL = 0f, bR = 0f;
                if (i1 >= 0)
                {
                    int p1 = i1 * channels;
                    bL = s[p1];
                    bR = s[p1 + 1];
                }
                block[2 * i] = aL + (bL - aL) * frac;
                block[2 * i + 1] = aR + (bR - aR) * frac;
            }
            pos += step;
        }
        Volatile.Write(ref _position, pos);
        return i;
    }

    void ICopiesSettings.CopySettingsFrom(Component original)
    {
        if (original is not AudioSource o) return;
        Clip = o.Clip;
        Volume = o.Volume;
        Pitch = o.Pitch;
        Loop = o.Loop;
        LoopStartFrame = o.LoopStartFrame;
        LoopEndFrame = o.LoopEndFrame;
        Mute = o.Mute;
        SpatialBlend = o.SpatialBlend;
        PanStereo = o.PanStereo;
        MinDistance = o.MinDistance;
        MaxDistance = o.MaxDistance;
        RolloffMode = o.RolloffMode;
        PlayOnAwake = o.PlayOnAwake;
    }
}
