/*
 * Draws the city for 160 frames in the real window and checks the frame statistics the host holds
 * once Run has returned. DriveCity makes a new App for each combination of quality and adaptive
 * resolution, so no setting carries over from the run before.
 */
using Taxi.Content.City;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class FrameGovernorWindowTests(WindowFixture window)
{
    private Taxi.Desktop.Host.FrameStats DriveCity(int quality, bool adaptive)
    {
        var app = new App(1);
        app.Graphics.QualityLevel = quality;
        app.Graphics.AdaptiveResolution = adaptive;
        app.Scenes.Register(0, "city", CityScene.Build);
        window.Host.Run(app, 160);
        return window.Host.Stats!;
    }

    [WindowFact]
    public void The_city_in_the_window_reports_frame_time_percentiles_and_the_render_scale_it_was_drawn_at()
    {
        var governed = DriveCity(1, adaptive: true);
        // Frame times depend on the machine, so only wide bounds and the order of the percentiles
        // are checked.
        Assert.InRange(governed.MedianMs, 0.1, 2000);
        Assert.True(governed.P95Ms >= governed.MedianMs && governed.P99Ms >= governed.P95Ms);
        Assert.InRange(governed.AverageScale, 0.5, 1.0);
        Assert.Contains("p99", governed.ToString());

        // with the setting off the world is drawn at the quality's own scale throughout
        var fixedScale = DriveCity(1, adaptive: false);
        Assert.Equal(0.85, fixedScale.AverageScale, 3);
        Assert.Equal(0, fixedScale.ScaleChanges);
        // and the full picture at quality 2, whatever the setting
        Assert.Equal(1.0, DriveCity(2, adaptive: true).AverageScale, 3);
    }
}
