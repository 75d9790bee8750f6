/*
 * Times two loops of equal length over one running gallery scene, first whole host frames and then
 * draw-list builds alone, and prints the mean of each in milliseconds.
 */
using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>Cost of the UI per frame on the gallery screen: the headless frame (layout and routing) and building the draw list.</summary>
public sealed class UiBench : IBenchCommand
{
    public string Name => "ui";
    public string Description => "UI frame and draw-list time on the gallery screen";

    public int Run(string[] args)
    {
        var host = new HeadlessHost();
        Kestrovi.Boot.Start(host.Engine, new Kestrovi.GameOptions { Scene = Kestrovi.UiGallery.NAME });
        // Run before the stopwatch starts, so start-up work and first-call compilation in these
        // frames stay out of the averages.
        host.RunFrames(60);
        var ui = UiSystem.For(host.Engine);
        var list = new UiDrawList();
        const int FRAMES = 2000;
        var sw = Stopwatch.StartNew();
        host.RunFrames(FRAMES);
        // Covers everything RunFrames does; 500 ms in total would print as 0.250.
        double frameMs = sw.Elapsed.TotalMilliseconds / FRAMES;
        sw.Restart();
        // No frame runs between builds, and the same list is passed each time.
        for (int i = 0; i < FRAMES; i++) ui.BuildDrawList(list);
        double drawMs = sw.Elapsed.TotalMilliseconds / FRAMES;
        Console.WriteLine($"ui_frame_ms: {frameMs:0.000}");
        Console.WriteLine($"ui_draw_list_ms: {drawMs:0.000}");
        Console.WriteLine($"ui_draw_commands: {list.Commands.Count}");
        Console.WriteLine($"ui_vertices: {list.Vertices.Count}");
        Console.WriteLine($"ui_glyphs: {list.Glyphs.Count}");
        return 0;
    }
}
