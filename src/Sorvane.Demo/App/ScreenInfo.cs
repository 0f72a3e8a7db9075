namespace Sorvane.Demo.App;

/// <summary>A catalogue entry: the scene name a screen is opened by, what the catalogue shows, and its component.</summary>
/// <param name="Name">Scene name, as given to <c>--scene</c>.</param>
/// <param name="Title">Title shown in the header and on the catalogue card.</param>
/// <param name="Category">Group of the catalogue the card is shown in.</param>
/// <param name="Description">One or two sentences on what the screen shows.</param>
/// <param name="Screen">The screen's component type (a <see cref="DemoScreen"/>), put on the scene's one object.</param>
public sealed record ScreenInfo(string Name, string Title, string Category, string Description, Type Screen);
