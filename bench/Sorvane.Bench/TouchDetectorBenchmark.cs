/*
 * Times one frame of the touch detector alone, in a headless engine with ten scripted fingers over
 * a grid of 200 objects. Run puts its own render world, GUI and input state into the global
 * Current slots, builds the grid and the detector, and works out every finger position before
 * timing starts. Each loop pass feeds the touches to the input state, then calls the detector's
 * private Update through the DetectorFrame delegate. The first 300 frames are thrown away; the
 * other 3000 give the printed figures, and their 99th percentile decides the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvane.Touch;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Rendering;

namespace Sorvane.Bench;

/// <summary>The touch detector's work in a frame: ten fingers sliding over a scene of 200 touchable objects.</summary>
public sealed class TouchDetectorBenchmark : IBenchmark
{
    /// <summary>
    /// Finger f uses the z formula of grid row f, so Fingers must not exceed Rows if each finger is
    /// to have objects under it.
    /// </summary>
    private const int Columns = 20, Rows = 10, Fingers = 10;
    private const double TargetMs = 1.0;

    /// <inheritdoc/>
    public string Name => "touch";

    /// <inheritdoc/>
    public string Summary => $"touch detector frame with {Fingers} fingers over {Columns * Rows} touchable objects (target under {TargetMs} ms)";

    /// <summary>A touchable object that only counts its calls.</summary>
    private sealed class Counter : TouchBase
    {
        public int Calls;

        /// <summary>
        /// Finds the ShapeRenderer on the same object, which is why Run adds that component before
        /// this one.
        /// </summary>
        protected override void Start() => Render = GetComponent<ShapeRenderer>();

        public override void Execute(int device, Vector3 hitPoint, TouchAction action, Vector3 ratio) => Calls++;
    }

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        using var host = HeadlessHost.ForTests();
        RenderWorld previousWorld = RenderWorld.Current;
        Gui previousGui = Gui.Current;
        InputState previousInput = InputState.Current;
        try
        {
            var world = RenderWorld.Current = new RenderWorld();
            var gui = new RecordingGui();
            Gui.Current = gui;
            var input = InputState.Current = new InputState();
            world.Camera.Position = new Vector3(0, 24, 12);
            world.Camera.Target = Vector3.Zero;
            var counters = new List<Counter>();
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < Columns; c++)
                {
                    var go = new GameObject("K" + r + "." + c);
                    // Centres the grid on the origin: x runs from -10 to 9 and z from -5 to 4.
                    go.Transform.Position = new Vector3(c - Columns / 2f, 0, r - Rows / 2f);
                    go.AddComponent<ShapeRenderer>().Size = new Vector3(0.9f, 0.3f, 0.9f);
                    counters.Add(go.AddComponent<Counter>());
                }
            }
            var detector = new GameObject("Detector").AddComponent<SYNOTouchDetector>();
            detector.MouseDetectionEnabled = false;
            host.Frame();

            // Each finger slides along its own row, a new object every third frame: begins, continues and ends.
            var points = new Vector2[Fingers, Columns * 3];
            for (int f = 0; f < Fingers; f++)
            {
                for (int s = 0; s < Columns * 3; s++)
                {
                    // Three steps fall on each object. Steps 0, 1 and 2 give x = -10.3, -9.97 and
                    // -9.63, around the object at -10; step 3 gives -9.3, on the object at -9. The
                    // height 0.15 is half the object's 0.3.
                    var at = new Vector3(s / 3f - Columns / 2f - 0.3f, 0.15f, f - Rows / 2f);
                    world.Camera.WorldToScreenPoint(at, gui.Size, out points[f, s]);
                }
            }
            var frameTimes = new List<double>();
            var sw = new Stopwatch();
            long allocated = 0;
            const int Frames = 3000;
            for (int frame = 0; frame < Frames + 300; frame++)
            {
                input.BeginFrame();
                int step = frame % (Columns * 3);
                for (int f = 0; f < Fingers; f++)
                    input.AddTouch(new Tarvo.Input.Touch(f, points[f, step], step == 0 ? TouchPhase.Began : TouchPhase.Moved));
                input.EndUpdate();
                // Read after the touches are fed in, so that only the detector's allocations
                // count; the list of times grows after the second reading.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                DetectorFrame(detector);
                sw.Stop();
                if (frame < 300) continue; // warm-up
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                frameTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            frameTimes.Sort();
            // The index needs the sorted list: 3000 times give index 2970, with 29 slower frames
            // above it.
            double mean = frameTimes.Average(), p99 = frameTimes[(int)(frameTimes.Count * 0.99)];
            int calls = counters.Sum(c => c.Calls);
            Console.WriteLine($"detector frame: mean {mean * 1000:F1} µs, p99 {p99 * 1000:F1} µs, {allocated / (double)Frames:F0} bytes allocated per frame, {calls} calls to the objects over {Frames} frames");
            if (p99 >= TargetMs)
            {
                Console.Error.WriteLine($"bench touch: {p99:F3} ms per frame (p99) is above the {TargetMs} ms target");
                return 1;
            }
            return 0;
        }
        finally
        {
            RenderWorld.Current = previousWorld;
            Gui.Current = previousGui;
            InputState.Current = previousInput;
        }
    }

    // The detector's own frame work, without the rest of the engine's frame.
    private static readonly Action<SYNOTouchDetector> DetectorFrame = BuildUpdate();

    /// <summary>
    /// Binds the non-public method as an open delegate, which avoids a reflection call in every
    /// timed frame. The name is a string, so renaming Update still compiles and fails only when
    /// this class is initialised.
    /// </summary>
    private static Action<SYNOTouchDetector> BuildUpdate()
    {
        var update = typeof(SYNOTouchDetector).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return update.CreateDelegate<Action<SYNOTouchDetector>>();
    }
}
