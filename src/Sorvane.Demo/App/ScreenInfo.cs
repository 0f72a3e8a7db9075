namespace Sorvane.Demo.App;

/// <summary>A catalogue entry: the name a screen is opened by, what the catalogue shows, and how to make it.</summary>
/// <param name="Name">Scene name, as given to <c>--scene</c>.</param>
/// <param name="Title">Title shown in the header and on the catalogue card.</param>
/// <param name="Category">Group of the catalogue the card is shown in.</param>
/// <param name="Description">One or two sentences on what the screen shows.</param>
/// <param name="Create">Makes a fresh screen.</param>
public sealed record ScreenInfo(string Name, string Title, string Category, string Description, Func<DemoScreen> Create);
