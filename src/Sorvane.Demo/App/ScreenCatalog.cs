namespace Sorvane.Demo.App;

/// <summary>The screens the app can open, in catalogue order.</summary>
public sealed class ScreenCatalog
{
    private readonly List<ScreenInfo> _screens = [];

    /// <summary>Every screen, in the order they were added.</summary>
    public IReadOnlyList<ScreenInfo> Screens => _screens;

    /// <summary>Adds a screen; a second screen of the same name replaces the first.</summary>
    public ScreenCatalog Add(ScreenInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        int at = _screens.FindIndex(s => string.Equals(s.Name, info.Name, StringComparison.OrdinalIgnoreCase));
        if (at >= 0) _screens[at] = info;
        else _screens.Add(info);
        return this;
    }

    /// <summary>The screen named <paramref name="name"/> (case-insensitive), or null.</summary>
    public ScreenInfo? Find(string name) =>
        _screens.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
