/*
 * Runs a GUI frame on raylib from start to finish. The constructor creates the context, loads
 * every face and only then packs them into one texture, whose id ImGui hands back in its draw
 * commands. Each frame goes NewFrame, then the GUI calls, then Render, which updates the cursor
 * and turns the draw lists into rlgl triangles. The raster scale links the font code: faces are
 * rasterised larger by it and drawn smaller by its inverse, so sizes stay in GUI pixels. Dispose
 * ends the cycle and needs the window still open.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Logging;

namespace Tarvo.Desktop;

/// <summary>
/// Dear ImGui on raylib: owns the ImGui context, builds the font atlas into a raylib texture, feeds ImGui the frame's
/// input (mouse, wheel, keys, typed text, focus) and draws ImGui's draw lists with rlgl, clip rectangles as scissors.
/// </summary>
/// <remarks>Main thread only; create after the window is open and dispose before it closes.</remarks>
public sealed class ImGuiRenderer : IDisposable
{
    /// <summary>Pixel sizes of the proportional faces in the atlas.</summary>
    private static readonly float[] FaceSizes = [14f, 16f, 18f, 21f, 26f, 30f, 36f];
    /// <summary>
    /// Must stay in step with _mono, as FaceSizes must with _regular and _bold: FontFor picks an
    /// index here and uses it in the face array.
    /// </summary>
    private static readonly float[] MonoSizes = [14f, 16f, 18f];

    /// <summary>
    /// Candidates are tried in order and the first file that exists wins.
    /// </summary>
    private static readonly string[] RegularPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];
    private static readonly string[] BoldPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"];
    private static readonly string[] MonoPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", "/usr/share/fonts/dejavu/DejaVuSansMono.ttf"];

    private readonly IntPtr _context;
    private readonly ImFontPtr[] _regular;
    private readonly ImFontPtr[] _bold;
    private readonly ImFontPtr[] _mono;
    /// <summary>
    /// Atlas pixels per GUI pixel; greater than 0.5, so dividing by it is well defined.
    /// </summary>
    private readonly float _rasterScale;
    private Texture2D _fontTexture;
    private bool _disposed;
    private bool _hadFocus = true;
    /// <summary>
    /// The cursor last given to raylib, kept so that UpdateCursor calls it only on a change.
    /// </summary>
    private MouseCursor _cursor = MouseCursor.Default;

    /// <summary>Creates the context and the font atlas. <paramref name="dpiScale"/> rasterises fonts for high-DPI screens.</summary>
    public ImGuiRenderer(float dpiScale = 1f)
    {
        // A scale of 0.5 or less, or NaN, fails the comparison and becomes 1.
        _rasterScale = dpiScale > 0.5f ? dpiScale : 1f;
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        ImGuiIOPtr io = ImGui.GetIO();
        unsafe
        {
            // No imgui.ini next to the binary: layouts are code.
            io.NativePtr->IniFilename = null;
            // With no name here ImGui has no default file for its text log either.
            io.NativePtr->LogFilename = null;
        }
        // Declares that this backend honours the cursor shape ImGui asks for, which UpdateCursor
        // does.
        io.BackendFlags |= ImGuiBackendFlags.HasMouseCursors;
        io.ConfigFlags |= ImGuiConfigFlags.NavEnableKeyboard;
        // Undoes the enlarged rasterising: at scale 2 a 16 pixel face is built at 32 and drawn at
        // 32 * 0.5 = 16.
        io.FontGlobalScale = 1f / _rasterScale;

        string? regular = FirstExisting(RegularPaths), bold = FirstExisting(BoldPaths), mono = FirstExisting(MonoPaths);
        if (regular is null) Log.Warning("GUI: no TrueType font found (install fonts-dejavu-core); using the built-in font");
        // Loaded first on purpose or not, the order counts: ImGui uses the first font in the atlas
        // as its default, here the 14 pixel regular face.
        _regular = LoadFaces(io, regular, FaceSizes);
        // A missing bold or mono file falls back to the regular one, and to the built-in font only
        // when that is missing too.
        _bold = LoadFaces(io, bold ?? regular, FaceSizes);
        _mono = LoadFaces(io, mono ?? regular, MonoSizes);
        // Must follow all the LoadFaces calls, because a face added after the atlas is packed
        // would not be in the texture.
        BuildFontTexture(io);
    }

    /// <summary>Whether ImGui wants the mouse (an item hovered or in use).</summary>
    public bool WantsMouse { get; private set; }

    /// <summary>Whether a text field has the keyboard.</summary>
    public bool WantsKeyboard { get; private set; }

    /// <summary>
    /// The face for text of <paramref name="pixelSize"/> GUI pixels: the nearest face in the atlas and the size to draw it at.
    /// </summary>
    public (ImFontPtr Font, float DrawSize) FontFor(float pixelSize, bool bold, bool mono)
    {
        // Mono wins over bold: there is no bold mono face, so asking for both gives plain mono.
        ImFontPtr[] faces = mono ? _mono : bold ? _bold : _regular;
        float[] sizes = mono ? MonoSizes : FaceSizes;
        int best = 0;
        // The strict comparison keeps the earlier, smaller face on a tie: 28 lies 2 away from both
        // 26 and 30 and gets 26. Sizes outside the range get the end face, so mono 24 uses 18.
        for (int i = 1; i < sizes.Length; i++)
            if (MathF.Abs(sizes[i] - pixelSize) < MathF.Abs(sizes[best] - pixelSize)) best = i;
        // The draw size is the size asked for, not the face's own, so the caller's text is scaled
        // from the nearest face.
        return (faces[best], pixelSize);
    }

    /// <summary>The unscaled size at which a face was rasterised, in GUI pixels.</summary>
    public float FaceSize(ImFontPtr font) => font.FontSize / _rasterScale;

    /// <summary>Applies <paramref name="theme"/> to ImGui's style.</summary>
    public void ApplyTheme(GuiTheme theme)
    {
        // Changes the style of the current context, so another context made current beforehand
        // would receive the theme instead.
        ImGuiStylePtr style = ImGui.GetStyle();
        style.WindowRounding = theme.Rounding;
        style.ChildRounding = theme.Rounding;
        style.FrameRounding = theme.Rounding;
        style.PopupRounding = theme.Rounding;
        style.GrabRounding = theme.Rounding;
        style.ScrollbarRounding = theme.Rounding;
        style.WindowPadding = new Vector2(14, 12);
        style.FramePadding = new Vector2(10, 6);
        style.ItemSpacing = new Vector2(10, 8);
        style.ItemInnerSpacing = new Vector2(8, 6);
        style.ScrollbarSize = 14;
        style.GrabMinSize = 14;
        style.WindowBorderSize = 0;
        style.ChildBorderSize = 1;
        style.FrameBorderSize = 0;
        style.PopupBorderSize = 1;

        Vector4 V(Tarvo.Rendering.Color c) => new(c.R, c.G, c.B, c.A);
        Vector4 Mix(Tarvo.Rendering.Color a, Tarvo.Rendering.Color b, float t) => V(Tarvo.Rendering.Color.Lerp(a, b, t));
        // An accessor over ImGui's native array, so the assignments below take effect directly;
        // entries not assigned keep their colours.
        var colors = style.Colors;
        colors[(int)ImGuiCol.Text] = V(theme.Text);
        colors[(int)ImGuiCol.TextDisabled] = V(theme.TextDim);
        colors[(int)ImGuiCol.WindowBg] = V(theme.Background);
        colors[(int)ImGuiCol.ChildBg] = V(theme.Panel);
        colors[(int)ImGuiCol.PopupBg] = V(theme.Panel);
        colors[(int)ImGuiCol.Border] = Mix(theme.Panel, theme.Text, 0.12f);
        colors[(int)ImGuiCol.FrameBg] = V(theme.Field);
        colors[(int)ImGuiCol.FrameBgHovered] = Mix(theme.Field, theme.Accent, 0.25f);
        colors[(int)ImGuiCol.FrameBgActive] = Mix(theme.Field, theme.Accent, 0.4f);
        // Alpha 0 leaves the scrollbar track invisible, with only the grab showing over the panel.
        colors[(int)ImGuiCol.ScrollbarBg] = V(theme.Panel.WithAlpha(0f));
        colors[(int)ImGuiCol.ScrollbarGrab] = Mix(theme.Field, theme.Text, 0.15f);
        colors[(int)ImGuiCol.ScrollbarGrabHovered] = Mix(theme.Field, theme.Text, 0.3f);
        colors[(int)ImGuiCol.ScrollbarGrabActive] = V(theme.Accent);
        colors[(int)ImGuiCol.CheckMark] = V(theme.Accent);
        colors[(int)ImGuiCol.SliderGrab] = V(theme.Accent);
        colors[(int)ImGuiCol.SliderGrabActive] = Mix(theme.Accent, theme.Text, 0.3f);
        colors[(int)ImGuiCol.Button] = V(theme.Button);
        colors[(int)ImGuiCol.ButtonHovered] = Mix(theme.Button, theme.Accent, 0.45f);
        colors[(int)ImGuiCol.ButtonActive] = V(theme.Accent);
        colors[(int)ImGuiCol.Header] = Mix(theme.Field, theme.Accent, 0.45f);
        colors[(int)ImGuiCol.HeaderHovered] = Mix(theme.Field, theme.Accent, 0.3f);
        colors[(int)ImGuiCol.HeaderActive] = V(theme.Accent);
        colors[(int)ImGuiCol.Separator] = Mix(theme.Panel, theme.Text, 0.15f);
        colors[(int)ImGuiCol.PlotHistogram] = V(theme.Accent);
        colors[(int)ImGuiCol.TextSelectedBg] = V(theme.Accent.WithAlpha(0.45f));
        colors[(int)ImGuiCol.NavHighlight] = V(theme.Accent);
    }

    /// <summary>Starts an ImGui frame from the frame's input. Call once per rendered frame, before any GUI call.</summary>
    public void NewFrame(InputState input, float deltaTime, Vector2 screenSize)
    {
        // Render and ApplyTheme do not select the context themselves and rely on it being current.
        ImGui.SetCurrentContext(_context);
        ImGuiIOPtr io = ImGui.GetIO();
        // Keeps the display at least 1 by 1, even when the window reports a zero size.
        io.DisplaySize = new Vector2(MathF.Max(1, screenSize.X), MathF.Max(1, screenSize.Y));
        io.DisplayFramebufferScale = Vector2.One;
        // ImGui requires a positive time step, so zero, negative or NaN input counts as a sixtieth
        // of a second.
        io.DeltaTime = deltaTime > 0 ? deltaTime : 1f / 60f;

        bool focused = Raylib.IsWindowFocused();
        // Sent only on a change; _hadFocus starts true, so a window that opens with focus sends
        // nothing.
        if (focused != _hadFocus) io.AddFocusEvent(focused);
        _hadFocus = focused;

        // Sends presses and releases only, since ImGui remembers which keys are held in between.
        foreach ((KeyCode key, ImGuiKey imKey) in KeyMap)
        {
            if (input.GetKeyDown(key)) io.AddKeyEvent(imKey, true);
            else if (input.GetKeyUp(key)) io.AddKeyEvent(imKey, false);
        }
        // Modifiers are sent as held state each frame, apart from the left and right keys in
        // KeyMap, because ImGui's shortcuts look at these combined values.
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt));

        io.AddMousePosEvent(input.MousePosition.X, input.MousePosition.Y);
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b)) io.AddMouseButtonEvent(b, true);
            else if (input.GetMouseButtonUp(b)) io.AddMouseButtonEvent(b, false);
        }
        Vector2 wheel = input.MouseScrollDelta;
        if (wheel != Vector2.Zero) io.AddMouseWheelEvent(wheel.X, wheel.Y);

        // Runes join surrogate pairs, so a character of two UTF-16 units arrives as one code
        // point. Control characters and 127 are dropped; Tab, Enter and Backspace act through the
        // key events above.
        foreach (System.Text.Rune rune in input.InputString.EnumerateRunes())
            if (rune.Value >= 32 && rune.Value != 127) io.AddInputCharacter((uint)rune.Value);

        // Comes last because it consumes the events queued above; later ones would wait a frame.
        ImGui.NewFrame();
    }

    /// <summary>Ends the ImGui frame and draws it over whatever the frame already holds.</summary>
    public void Render()
    {
        ImGuiIOPtr io = ImGui.GetIO();
        // Read after the GUI calls, when the items of this frame have asked for their cursor.
        UpdateCursor(io);
        ImGui.Render();
        // Copied here, so readers see the values of the last rendered frame until the next Render.
        WantsMouse = io.WantCaptureMouse;
        WantsKeyboard = io.WantTextInput;
        RenderDrawData(ImGui.GetDrawData());
    }

    /// <summary>Releases the font texture and the context.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Id 0 means no texture was loaded. ImGui only knows the id, so the texture has to be
        // released here.
        if (_fontTexture.Id != 0) Raylib.UnloadTexture(_fontTexture);
        ImGui.DestroyContext(_context);
    }

    /// <summary>
    /// The characters the fonts carry: Latin with its supplement, and the punctuation, arrows and shapes the screens
    /// use (dashes, ellipsis, bullet, triangles). Kept for the life of the process: the atlas reads it when it builds.
    /// </summary>
    private static readonly unsafe nint GlyphRanges = MakeGlyphRanges();

    private static unsafe nint MakeGlyphRanges()
    {
        // Pairs of first and last code point, both included, ended by a 0. The bullet U+2022, for
        // example, falls in 0x2010 to 0x2044. A character used outside these pairs needs a new
        // pair before the 0.
        ushort[] ranges = [0x0020, 0x024F, 0x2010, 0x2044, 0x2190, 0x2199, 0x25A0, 0x25CF, 0x2713, 0x2717, 0];
        // Native memory, because ImGui keeps the pointer and the garbage collector could move a
        // managed array. The 11 entries take 22 bytes.
        var p = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(ranges.Length * sizeof(ushort)));
        for (int i = 0; i < ranges.Length; i++) p[i] = ranges[i];
        return (nint)p;
    }

    /// <summary>
    /// Returns one face per size in the same order, which FontFor depends on.
    /// </summary>
    private ImFontPtr[] LoadFaces(ImGuiIOPtr io, string? path, float[] sizes)
    {
        var faces = new ImFontPtr[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            if (path is not null)
            {
                unsafe
                {
                    // Rounds to whole pixels, so the real size can differ a little: 14 at scale
                    // 1.25 is 17.5, built at 18, and FaceSize then reports 14.4.
                    faces[i] = io.Fonts.AddFontFromFileTTF(path, MathF.Round(sizes[i] * _rasterScale), null, GlyphRanges);
                }
            }
            else
            {
                unsafe
                {
                    ImFontConfigPtr config = ImGuiNative.ImFontConfig_ImFontConfig();
                    config.SizePixels = MathF.Round(sizes[i] * _rasterScale);
                    faces[i] = io.Fonts.AddFontDefault(config);
                    // The atlas keeps its own copy of the config, so this native one can go at
                    // once.
                    config.Destroy();
                }
            }
        }
        return faces;
    }

    private unsafe void BuildFontTexture(ImGuiIOPtr io)
    {
        // Packs the atlas on this call. The pixels still belong to ImGui, so the image below only
        // borrows them and is not unloaded.
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out _);
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _fontTexture = Raylib.LoadTextureFromImage(image);
        // Text is often drawn at a size other than its face's, and bilinear filtering smooths that
        // scaling.
        Raylib.SetTextureFilter(_fontTexture, TextureFilter.Bilinear);
        io.Fonts.SetTexID((IntPtr)_fontTexture.Id);
        // Frees the CPU copy, which is possible only after the upload to the texture above.
        io.Fonts.ClearTexData();
    }

    private void UpdateCursor(ImGuiIOPtr io)
    {
        // Shapes not listed get the default arrow.
        MouseCursor wanted = ImGui.GetMouseCursor() switch
        {
            ImGuiMouseCursor.TextInput => MouseCursor.IBeam,
            ImGuiMouseCursor.Hand => MouseCursor.PointingHand,
            ImGuiMouseCursor.ResizeEW => MouseCursor.ResizeEw,
            ImGuiMouseCursor.ResizeNS => MouseCursor.ResizeNs,
            ImGuiMouseCursor.ResizeAll => MouseCursor.ResizeAll,
            ImGuiMouseCursor.NotAllowed => MouseCursor.NotAllowed,
            _ => MouseCursor.Default,
        };
        // When the flag forbids changes, _cursor stays as it was, so the wanted shape is still
        // applied once the flag is cleared.
        if (wanted == _cursor || (io.ConfigFlags & ImGuiConfigFlags.NoMouseCursorChange) != 0) return;
        _cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    private static unsafe void RenderDrawData(ImDrawDataPtr data)
    {
        if (data.CmdListsCount == 0) return;
        // Flushes what was batched before the GUI, so it is drawn with its own state and beneath
        // the GUI.
        Rlgl.DrawRenderBatchActive();
        // Lets triangles of either winding show.
        Rlgl.DisableBackfaceCulling();
        Vector2 origin = data.DisplayPos;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            ImDrawListPtr list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                ImDrawCmdPtr cmd = list.CmdBuffer[c];
                // Commands carrying a callback are skipped without running it.
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                Vector4 clip = cmd.ClipRect;
                // The clip rectangle holds two corners, not a size: (100, 50, 300, 90) with origin
                // 0 gives x 100, y 50, width 200 and height 40.
                int x = (int)(clip.X - origin.X), y = (int)(clip.Y - origin.Y);
                int w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0) continue;
                Raylib.BeginScissorMode(x, y, w, h);
                // Commands share the list's buffers; the offsets count elements, not bytes, and
                // indices are relative to the shifted vertex pointer.
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
                Raylib.EndScissorMode();
            }
        }
        // Puts back the default texture and culling for whatever draws next.
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static unsafe void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        // Takes whole triangles only: 6 indices give i = 0 and 3, and one or two left over would
        // be ignored.
        for (int i = 0; i + 2 < count; i += 3)
        {
            // Asked before each triangle, so none is split across batches. When it returns true
            // the full batch was drawn, and mode and texture are set again.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
            }
            Vertex(vertices[indices[i]]);
            Vertex(vertices[indices[i + 1]]);
            Vertex(vertices[indices[i + 2]]);
        }
        Rlgl.End();
        // Draws the triangles now, while the caller's scissor rectangle is still in force.
        Rlgl.DrawRenderBatchActive();
    }

    private static void Vertex(in ImDrawVert v)
    {
        uint c = v.col;
        // Red is in the lowest byte and alpha in the highest: 0x80FF4020 gives red 0x20, green
        // 0x40, blue 0xFF and alpha 0x80.
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        // Must come last, since rlgl gives a vertex the colour and texture coordinate set before
        // it.
        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (string p in paths) if (File.Exists(p)) return p;
        // Null leads the constructor to its fallbacks rather than to an error.
        return null;
    }

    private static readonly (KeyCode Key, ImGuiKey ImKey)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Punctuation and function keys are not mapped; typed punctuation still reaches text fields
    /// through InputString.
    /// </summary>
    private static (KeyCode, ImGuiKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, ImGuiKey)>
        {
            (KeyCode.Tab, ImGuiKey.Tab), (KeyCode.LeftArrow, ImGuiKey.LeftArrow), (KeyCode.RightArrow, ImGuiKey.RightArrow),
            (KeyCode.UpArrow, ImGuiKey.UpArrow), (KeyCode.DownArrow, ImGuiKey.DownArrow), (KeyCode.PageUp, ImGuiKey.PageUp),
            (KeyCode.PageDown, ImGuiKey.PageDown), (KeyCode.Home, ImGuiKey.Home), (KeyCode.End, ImGuiKey.End),
            (KeyCode.Insert, ImGuiKey.Insert), (KeyCode.Delete, ImGuiKey.Delete), (KeyCode.Backspace, ImGuiKey.Backspace),
            (KeyCode.Space, ImGuiKey.Space), (KeyCode.Enter, ImGuiKey.Enter), (KeyCode.Escape, ImGuiKey.Escape),
            (KeyCode.KeypadEnter, ImGuiKey.KeypadEnter), (KeyCode.LeftControl, ImGuiKey.LeftCtrl), (KeyCode.RightControl, ImGuiKey.RightCtrl),
            (KeyCode.LeftShift, ImGuiKey.LeftShift), (KeyCode.RightShift, ImGuiKey.RightShift), (KeyCode.LeftAlt, ImGuiKey.LeftAlt),
            (KeyCode.RightAlt, ImGuiKey.RightAlt),
        };
        // Needs the letters to be consecutive in both enums, as i = 2 must give C in each; the
        // digits below need the same.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, ImGuiKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, ImGuiKey._0 + i));
        return [.. map];
    }
}
