/*
 * Runs the notification banner in a headless engine and checks its text, fitted size, slide, fade
 * and timing. The constructor loads a scene holding a MainScript and a NotificationScript, then
 * hands Init a BannerState, a plain view whose Measure gives predictable sizes. Tests call Show
 * and then advance frames or seconds, because the view follows the request over later frames. The
 * prefix is static and outlives a test, so it is cleared at both ends. The last test builds a
 * second banner over real toolkit elements.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// The view starts here, and Init must keep the value as targetPosY before it moves the view to
    /// 0.
    /// </summary>
    const float REST_Y = -120;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each one its own
    /// directory for Dispose to delete.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-banner-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly NotificationScript banner;
    readonly BannerState view;

    public NotificationTests()
    {
        host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir });
        NotificationScript.optionalTextPrefix = "";
        MainScript main = null;
        NotificationScript b = null;
        // Eight canvas units per character, 30 per line: enough to tell a fitted banner from an unfitted one.
        var v = new BannerState { PosY = REST_Y, Measure = (text, width) => new Vector2(text.Split('\n').Max(l => l.Length) * 8, text.Split('\n').Length * 30) };
        // The callback fills locals because a lambda cannot assign readonly fields. Both must be
        // set before Init runs, hence the load and the step ahead of it.
        host.Engine.Scenes.Register("t", _ =>
        {
            main = new GameObject(MainScript.MSN).AddComponent<MainScript>();
            b = new GameObject("Notification").AddComponent<NotificationScript>();
        });
        host.Engine.Scenes.LoadScene("t");
        host.Step();
        b.Init(main, v);
        banner = b;
        view = v;
    }

    public void Dispose()
    {
        NotificationScript.optionalTextPrefix = "";
        // Directory.Delete throws when the directory is missing, so a test that wrote nothing
        // needs the check.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    [Fact]
    public void Starts_hidden_and_remembers_where_it_rests()
    {
        Assert.False(banner.IsShowing);
        Assert.Equal(REST_Y, banner.targetPosY);
        Assert.Equal(0, view.PosY);
        // With the prefix empty too there is nothing to show, and the banner stays hidden.
        banner.Show("", 3);
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void The_prefix_goes_in_front_of_the_next_message_only()
    {
        NotificationScript.optionalTextPrefix = "Missed! ";
        banner.Show("Bob to Play", 3);
        host.RunFrames(3);
        Assert.Equal("Missed! Bob to Play", view.Text);
        Assert.Equal("", NotificationScript.optionalTextPrefix);

        banner.Show("Alice to Play", 3);
        host.RunFrames(3);
        Assert.Equal("Alice to Play", view.Text);
    }

    [Fact]
    public void Of_two_messages_in_one_frame_only_the_second_shows_and_the_prefix_is_spent_on_the_first()
    {
        NotificationScript.optionalTextPrefix = "Didn't Hit Rail\n";
        banner.Show("Bob to Play", 3);
        banner.Show("Bob has two visits.", 3);
        // Show sets textVal at once, while the view gets its text only as frames run.
        Assert.Equal("Bob has two visits.", banner.textVal);
        host.RunFrames(3);
        Assert.Equal("Bob has two visits.", view.Text);
        // The text has 19 characters, so the plate is 19 × 8 + 70 = 222 wide and 30 + 40 = 70
        // high.
        Assert.Equal(new Vector2("Bob has two visits.".Length * 8 + 70, 30 + 40), view.LayoutSize);
    }

    [Fact]
    public void The_banner_measures_wide_then_fits_its_text_two_frames_later()
    {
        banner.Show("Re-racking...\n8 Ball Pocketed", 5);
        Assert.Equal(1000, view.LayoutSize.X);
        host.Step();
        Assert.Equal("Re-racking...\n8 Ball Pocketed", view.Text);
        Assert.Equal(1000, view.LayoutSize.X);
        host.Step();
        // The longer line has 15 characters: 15 × 8 + 70 = 190 wide, and two lines give 2 × 30 +
        // 40 = 100 high.
        Assert.Equal(new Vector2("8 Ball Pocketed".Length * 8 + 70, 2 * 30 + 40), view.LayoutSize);
    }

    [Fact]
    public void It_slides_in_to_rest_and_hides_after_its_time()
    {
        banner.Show("Alice to Play", 3);
        host.RunSeconds(2);
        Assert.True(banner.IsShowing);
        Assert.Equal(REST_Y, view.PosY, 1);
        Assert.Equal(1, view.Alpha, 2);
        host.RunSeconds(1.1f);
        // Sliding out: moving past the top (−0.1 × the resting place), fading.
        Assert.True(view.Alpha < 1);
        Assert.True(host.RunUntil(() => !banner.IsShowing, 120));
        Assert.True(host.Clock < 4.5);
        Assert.Equal("", view.Text);
        Assert.Equal(0, view.Alpha);
    }

    [Fact]
    public void Paused_time_neither_moves_the_banner_nor_counts_toward_its_hide()
    {
        banner.Show("Alice to Play", 3);
        host.RunFrames(5);
        float y = view.PosY, a = view.Alpha, anim = banner.animValue;
        // The pause must fall in mid-slide; a banner already at rest would hold its position
        // whether or not time was stopped.
        Assert.InRange(anim, 0.01f, 0.99f);

        host.Engine.Time.TimeScale = 0;
        host.RunSeconds(10);
        Assert.Equal(y, view.PosY);
        Assert.Equal(a, view.Alpha);
        Assert.Equal(anim, banner.animValue);
        Assert.True(banner.IsShowing);

        host.Engine.Time.TimeScale = 1;
        // Five frames and 2.5 seconds are still under the 3 seconds asked for, so the banner shows
        // only if the 10 paused seconds were not counted.
        host.RunSeconds(2.5f);
        Assert.True(banner.IsShowing);
        Assert.Equal(REST_Y, view.PosY, 1);
        Assert.True(host.RunUntil(() => !banner.IsShowing, 120));
    }

    [Fact]
    public void A_new_message_restarts_the_timer()
    {
        banner.Show("first", 3);
        host.RunSeconds(2);
        banner.Show("second", 3);
        // By now 4.5 seconds have passed since the first message, beyond its 3, but only 2.5 since
        // the second.
        host.RunSeconds(2.5f);
        Assert.True(banner.IsShowing);
        Assert.Equal("second", view.Text);
        Assert.Equal(1, view.Alpha, 2);
    }

    [Fact]
    public void The_toolkit_banner_fits_its_plate_to_the_text_and_hides_faded_out()
    {
        // The constructor has already made one banner, so the static instance is cleared before
        // another is set up from the scene.
        NotificationScript.instance = null;
        MainScript main = GameObject.Find(MainScript.MSN).GetComponent<MainScript>();
        var canvas = Kestrovi.Platform.UiKit.Canvas("Canvas");
        var a = Kestrovi.Platform.UiKit.Element(canvas.Transform, "A").Stretch();
        var plate = NotificationBuilder.Build(Kestrovi.Platform.UiKit.Element(a, "InGame").Stretch());
        var b = NotificationScript.InitFromScene(main);
        Assert.NotNull(b);
        Assert.IsType<ToolkitBannerView>(b.view);
        Assert.Equal(NotificationBuilder.REST_Y, b.targetPosY);
        Assert.False(plate.GameObject.ActiveSelf);

        b.Show("Foul!\n8 Ball Hit!", 3);
        host.RunFrames(3);
        var text = plate.Transform.Find("Text").GameObject.GetComponent<Kestrovi.Platform.Text>();
        Assert.Equal("Foul!\n8 Ball Hit!", text.Value);
        // Without this check, a text measured as zero would still satisfy the size comparison
        // below with a bare 70 by 40 plate.
        Assert.True(text.PreferredWidth > 0);
        Assert.Equal(new Vector2(text.PreferredWidth + 70, text.PreferredHeight + 40), plate.SizeDelta);
        host.RunSeconds(1);
        Assert.Equal(NotificationBuilder.REST_Y, plate.AnchoredPosition.Y, 1);
        Assert.Equal(1, plate.GameObject.GetComponent<Kestrovi.Platform.CanvasGroup>().Alpha, 2);
        Assert.True(host.RunUntil(() => !plate.GameObject.ActiveSelf, 400));
        Assert.Equal(0, plate.GameObject.GetComponent<Kestrovi.Platform.CanvasGroup>().Alpha);
        Assert.Equal("", text.Value);
    }
}
