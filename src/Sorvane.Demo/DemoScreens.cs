using Sorvane.Demo.App;
using Sorvane.Demo.Screens.Catalogue;
using Sorvane.Demo.Screens.Demos;

namespace Sorvane.Demo;

/// <summary>Every screen of the demo, in catalogue order.</summary>
public static class DemoScreens
{
    /// <summary>Builds the catalogue of screens.</summary>
    public static ScreenCatalog Build() => new ScreenCatalog()
        .Add(new ScreenInfo(DemoApp.CatalogueName, "Screen catalogue", "App",
            "Every screen of the demo; open one, and come back with the button at the top right.", typeof(CatalogueScreen)))
        .Add(new ScreenInfo("TouchScene", "Touch scene", "Engine",
            "A 3D scene of cubes, spheres and a plane. Click or touch a shape: the ray from the camera finds it and shows where it was hit.",
            typeof(TouchSceneScreen)))
        .Add(new ScreenInfo("Controls", "Controls and input", "Engine",
            "The GUI toolkit's controls, rich text and scaling, with live mouse, keyboard and touch input.",
            typeof(ControlsScreen)));
}
