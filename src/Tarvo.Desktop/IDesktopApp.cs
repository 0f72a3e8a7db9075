using Tarvo.Input;

namespace Tarvo.Desktop;

/// <summary>What the window host drives: one engine frame per rendered frame, one GUI pass inside it, and the quit.</summary>
/// <remarks>Every member is called on the main thread by <see cref="DesktopHost"/>.</remarks>
public interface IDesktopApp
{
    /// <summary>The window, GUI and input are up; start the first scene.</summary>
    void Start(DesktopHost host);

    /// <summary>The frame's input has been read; the app may add to it (scripted input) before anyone sees it.</summary>
    void PrepareInput(InputState input) { }

    /// <summary>One engine frame of <paramref name="deltaSeconds"/> (the time since the last frame): updates and routines.</summary>
    void Update(double deltaSeconds);

    /// <summary>One GUI pass, inside the window's ImGui frame.</summary>
    void OnGui();

    /// <summary>The frame is drawn and about to be shown (screenshots are taken here).</summary>
    void FrameRendered() { }

    /// <summary>The window gained or lost the keyboard focus.</summary>
    void FocusChanged(bool focused) { }

    /// <summary>The window was minimised (paused) or restored.</summary>
    void PauseChanged(bool paused) { }

    /// <summary>The app is quitting: components get their quit call here, before the window closes.</summary>
    void Quit();
}
