/*
 * Runs the demo from its command line: the options either end the process early, with usage text
 * or a tab-separated list of screens, or lead on to the app, which gets the options, the catalogue
 * and an optional smoke script. Arguments and script are checked before the desktop host is
 * created, so a mistake in either ends the process with a message and an exit code. Otherwise the
 * host's result is the exit code.
 */
using Sorvane.Demo;
using Sorvane.Demo.App;
using Tarvo.Desktop;

DemoOptions? options = DemoOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine("Sorvane.Demo: " + error);
    Console.Error.WriteLine(DemoOptions.Usage);
    return DemoOptions.ExitUsage;
}
if (options.Help)
{
    Console.WriteLine(DemoOptions.Usage);
    return 0;
}

ScreenCatalog catalog = DemoScreens.Build();
if (options.ListScenes)
{
    foreach (ScreenInfo s in catalog.Screens) Console.WriteLine(s.Name + "\t" + s.Title);
    return 0;
}

// Stays null when no script path was given; the app is then built without one.
SmokeScript? script = null;
if (options.ScriptPath is string scriptPath)
{
    string text;
    try
    {
        text = File.ReadAllText(scriptPath);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("Sorvane.Demo: cannot read the script " + scriptPath + ": " + ex.Message);
        return DemoApp.ExitScript;
    }
    script = SmokeScript.Parse(text, out string? scriptError);
    if (script is null)
    {
        Console.Error.WriteLine("Sorvane.Demo: " + scriptPath + ": " + scriptError);
        return DemoApp.ExitScript;
    }
}

var host = new DesktopHost(new DesktopOptions
{
    Title = "Sorvane",
    Width = options.Width,
    Height = options.Height,
    // Frame-counted smoke runs are unpaced so the printed frame times are the frames' own work.
    TargetFps = options.Unpaced ? 0 : 60,
});
return host.Run(new DemoApp(options, catalog, script));
