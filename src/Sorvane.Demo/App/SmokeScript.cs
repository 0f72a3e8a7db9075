using System.Globalization;
using System.Numerics;
using Tarvo.Input;

namespace Sorvane.Demo.App;

/// <summary>
/// A short script of inputs for smoke runs, one command per line (# starts a comment). Every step takes one frame:
/// <c>wait N</c>; <c>move X Y</c>; <c>click X Y</c> or <c>click "Text"</c> (move, press, release); <c>hold X Y N</c>
/// (press for N frames); <c>scroll DY</c>;
/// <c>key NAME</c> (press, release); <c>type TEXT</c>; <c>scene NAME</c>; <c>screenshot FILE</c>;
/// <c>expect "Text"</c> (the last pass drew it); <c>expect-match "REGEX"</c>; <c>quit [CODE]</c>.
/// Touches, for screens played with fingers on a screen that has none: <c>touch begin ID X Y</c>,
/// <c>touch move ID X Y</c>, <c>touch end ID [X Y]</c> (finger ID, a small number, down, moved, up; between its
/// steps a finger that is down stays down, stationary, frame after frame); <c>tap X Y [ID]</c> (begin, then end).
/// Several fingers may be down at once; a step names one finger.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class SmokeScript
{
    private readonly List<Step> _steps = [];
    private int _next;

    // Fingers down while the script runs (id → where), and the ones a step of this frame has already reported.
    private readonly Dictionary<int, Vector2> _fingers = [];
    private readonly HashSet<int> _reported = [];

    // Fingers down as the steps are read, so that a move or end of a finger that is not down is a script error.
    private readonly HashSet<int> _parsedFingers = [];

    private SmokeScript() { }

    /// <summary>What a step asks of the app.</summary>
    public interface IScriptTarget
    {
        /// <summary>Screen rectangle centre of the control or label drawn with <paramref name="text"/> in the last pass.</summary>
        Vector2? FindControl(string text);

        /// <summary>Whether the last pass drew a control or label whose text matches <paramref name="pattern"/>.</summary>
        bool HasMatch(System.Text.RegularExpressions.Regex pattern);

        /// <summary>Opens a screen by name; false when there is none.</summary>
        bool OpenScreen(string name);

        /// <summary>Saves a screenshot at the end of this frame.</summary>
        void Screenshot(string path);

        /// <summary>Ends the run with an exit code.</summary>
        void Quit(int code);

        /// <summary>Reports a failed step; the run ends with the script error code.</summary>
        void Fail(string message);
    }

    /// <summary>Whether every step has run.</summary>
    public bool Finished => _next >= _steps.Count;

    /// <summary>Steps (frames) the script takes.</summary>
    public int Length => _steps.Count;

    /// <summary>Reads a script; on failure <paramref name="error"/> names the line.</summary>
    public static SmokeScript? Parse(string text, out string? error)
    {
        error = null;
        var script = new SmokeScript();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            int hash = CommentStart(line);
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            string where = "script line " + (n + 1).ToString(CultureInfo.InvariantCulture) + ": ";
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            string? problem = script.Add(verb, rest);
            if (problem is not null)
            {
                error = where + problem;
                return null;
            }
        }
        return script;
    }

    /// <summary>Runs this frame's step. Call once per frame, after the platform's input was read.</summary>
    public void Advance(InputState input, IScriptTarget target)
    {
        if (Finished) return;
        _reported.Clear();
        _steps[_next++](input, target);
        foreach (var (id, at) in _fingers)
        {
            if (!_reported.Contains(id)) input.AddTouch(new Tarvo.Input.Touch(id, at, TouchPhase.Stationary));
        }
    }

    private void Finger(InputState input, int id, Vector2 at, TouchPhase phase)
    {
        input.AddTouch(new Tarvo.Input.Touch(id, at, phase));
        _reported.Add(id);
        if (phase == TouchPhase.Ended) _fingers.Remove(id);
        else _fingers[id] = at;
    }

    private delegate void Step(InputState input, IScriptTarget target);

    private string? Add(string verb, string rest)
    {
        switch (verb)
        {
            case "wait":
                if (!TryInt(rest, out int frames) || frames < 0) return "wait needs a number of frames";
                for (int i = 0; i < frames; i++) _steps.Add(static (_, _) => { });
                return null;
            case "move":
                if (!TryPoint(rest, out Vector2 p)) return "move needs X Y";
                _steps.Add((input, _) => input.SetMousePosition(p));
                return null;
            case "click":
                if (TryQuoted(rest, out string label))
                {
                    Vector2 found = default;
                    bool ok = false;
                    _steps.Add((input, target) =>
                    {
                        Vector2? at = target.FindControl(label);
                        if (at is null)
                        {
                            target.Fail("no control '" + label + "' on screen");
                            return;
                        }
                        found = at.Value;
                        ok = true;
                        input.SetMousePosition(found);
                    });
                    _steps.Add((input, _) => { if (ok) input.SetMouseButton(0, true); });
                    _steps.Add((input, _) => { if (ok) input.SetMouseButton(0, false); });
                    return null;
                }
                if (!TryPoint(rest, out Vector2 c)) return "click needs X Y or \"Text\"";
                _steps.Add((input, _) => input.SetMousePosition(c));
                _steps.Add((input, _) => input.SetMouseButton(0, true));
                _steps.Add((input, _) => input.SetMouseButton(0, false));
                return null;
            case "hold":
                string[] h = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (h.Length != 3 || !TryPoint(h[0] + " " + h[1], out Vector2 at) || !TryInt(h[2], out int held) || held < 1)
                    return "hold needs X Y FRAMES";
                _steps.Add((input, _) => input.SetMousePosition(at));
                _steps.Add((input, _) => input.SetMouseButton(0, true));
                for (int i = 1; i < held; i++) _steps.Add(static (_, _) => { });
                _steps.Add((input, _) => input.SetMouseButton(0, false));
                return null;
            case "touch":
                return AddTouch(rest);
            case "tap":
                string[] t = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int tapId = 0;
                if (t.Length is not (2 or 3) || !TryPoint(t[0] + " " + t[1], out Vector2 tapAt) || (t.Length == 3 && !TryFinger(t[2], out tapId)))
                    return "tap needs X Y [FINGER]";
                if (_parsedFingers.Contains(tapId)) return "finger " + tapId.ToString(CultureInfo.InvariantCulture) + " is already down";
                _steps.Add((input, _) => Finger(input, tapId, tapAt, TouchPhase.Began));
                _steps.Add((input, _) => Finger(input, tapId, tapAt, TouchPhase.Ended));
                return null;
            case "scroll":
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float dy)) return "scroll needs an amount";
                _steps.Add((input, _) => input.AddScroll(new Vector2(0, dy)));
                return null;
            case "key":
                if (!Enum.TryParse(rest, ignoreCase: true, out KeyCode key) || key == KeyCode.None) return "unknown key '" + rest + "'";
                _steps.Add((input, _) => input.SetKey(key, true));
                _steps.Add((input, _) => input.SetKey(key, false));
                return null;
            case "type":
                string text = TryQuoted(rest, out string quoted) ? quoted : rest;
                _steps.Add((input, _) => input.AddText(text));
                return null;
            case "scene":
                if (rest.Length == 0) return "scene needs a name";
                _steps.Add((_, target) => { if (!target.OpenScreen(rest)) target.Fail("no screen named '" + rest + "'"); });
                return null;
            case "screenshot":
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "screenshot needs a file name ending in .png";
                _steps.Add((_, target) => target.Screenshot(rest));
                return null;
            case "expect":
                if (!TryQuoted(rest, out string expected)) return "expect needs \"Text\"";
                _steps.Add((_, target) => { if (target.FindControl(expected) is null) target.Fail("expected '" + expected + "' on screen"); });
                return null;
            case "expect-match":
                if (!TryQuoted(rest, out string pattern)) return "expect-match needs \"REGEX\"";
                System.Text.RegularExpressions.Regex regex;
                try
                {
                    regex = new System.Text.RegularExpressions.Regex(pattern, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
                }
                catch (ArgumentException)
                {
                    return "expect-match: not a regular expression";
                }
                _steps.Add((_, target) => { if (!target.HasMatch(regex)) target.Fail("nothing on screen matches '" + pattern + "'"); });
                return null;
            case "quit":
                int code = 0;
                if (rest.Length > 0 && !TryInt(rest, out code)) return "quit takes an exit code";
                _steps.Add((_, target) => target.Quit(code));
                return null;
            default:
                return "unknown command '" + verb + "'";
        }
    }

    // touch begin|move|end FINGER [X Y]
    private string? AddTouch(string rest)
    {
        string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !TryFinger(parts[1], out int id)) return "touch needs begin, move or end, a finger number and X Y";
        string name = "finger " + id.ToString(CultureInfo.InvariantCulture);
        Vector2 at = default;
        bool hasPoint = parts.Length == 4 && TryPoint(parts[2] + " " + parts[3], out at);
        if (parts.Length != 2 && !hasPoint) return "touch needs X Y after the finger number";
        switch (parts[0].ToLowerInvariant())
        {
            case "begin":
                if (!hasPoint) return "touch begin needs X Y";
                if (!_parsedFingers.Add(id)) return name + " is already down";
                _steps.Add((input, _) => Finger(input, id, at, TouchPhase.Began));
                return null;
            case "move":
                if (!hasPoint) return "touch move needs X Y";
                if (!_parsedFingers.Contains(id)) return name + " is not down";
                _steps.Add((input, _) => Finger(input, id, at, TouchPhase.Moved));
                return null;
            case "end":
                if (!_parsedFingers.Remove(id)) return name + " is not down";
                _steps.Add((input, _) => Finger(input, id, hasPoint ? at : _fingers.GetValueOrDefault(id), TouchPhase.Ended));
                return null;
            default:
                return "touch needs begin, move or end";
        }
    }

    private static bool TryFinger(string s, out int id) => TryInt(s, out id) && id is >= 0 and < 100;

    private static bool TryInt(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryPoint(string s, out Vector2 point)
    {
        point = default;
        string[] parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
            !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    private static bool TryQuoted(string s, out string text)
    {
        text = "";
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return false;
        text = s[1..^1];
        return true;
    }

    // The first # outside double quotes, or -1.
    private static int CommentStart(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return i;
        }
        return -1;
    }
}
