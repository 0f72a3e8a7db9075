using System.Diagnostics;
using System.Globalization;

namespace Sorvane.Demo.Tests;

/// <summary>Looks at a screenshot the way a person would: is anything drawn, and what text is in a region.</summary>
public static class Screenshot
{
    /// <summary>Distinct colours and the standard deviation of the grey levels (0..1).</summary>
    public static (int Colors, double Spread) Measure(string png)
    {
        string text = Tool("convert", png, "-format", "%k %[fx:standard_deviation]", "info:");
        string[] parts = text.Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The text in a rectangle of the image, read by OCR after enlarging it and making it dark on light.</summary>
    public static string ReadText(string png, int x, int y, int width, int height, bool block = false)
    {
        string crop = Path.Combine(Path.GetTempPath(), "sorvane-ocr-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Tool("convert", png, "-crop", $"{width}x{height}+{Math.Max(0, x)}+{Math.Max(0, y)}", "+repage",
                "-resize", "200%", "-colorspace", "Gray", "-negate", crop);
            return Tool("tesseract", crop, "-", "--psm", block ? "6" : "7").Trim();
        }
        finally
        {
            File.Delete(crop);
        }
    }

    private static string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException(name + " is not installed; run scripts/setup.sh", ex);
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000)) p.Kill();
            if (p.ExitCode != 0) throw new InvalidOperationException(name + " failed: " + error);
            return output;
        }
    }
}
