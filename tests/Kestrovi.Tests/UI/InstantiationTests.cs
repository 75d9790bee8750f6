/*
 * Checks that Instantiation.Instantiate turns a UI row into an independent copy. The fixture
 * builds a list holding one button row with a text, a slider, an inactive child and a probe
 * component; the test copies that row, moves the copy and inspects both. It looks at internal
 * references, at edits to one text leaving the other alone, at when Awake runs, and at whether a
 * click reaches only the copy's listener.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

public class InstantiationTests
{
    /// <summary>
    /// A probe for the copy. Awakes is static, so it adds up the wake-ups of template and copy
    /// together.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public static int Awakes;
        public Text Label;
        /// <summary>
        /// Recorded inside Awake, since a look taken afterwards could not tell whether the parts
        /// were already there when it ran.
        /// </summary>
        public bool ImageThereOnAwake;
        public override void Awake() { Awakes++; ImageThereOnAwake = GetComponent<Image>() != null && GetComponentInChildren<Text>() != null; }
    }

    [Fact]
    public void A_copied_row_points_into_itself_has_its_own_events_and_wakes_up_once_complete()
    {
        Counter.Awakes = 0;
        GameObject template = null, list = null;
        Slider slider = null;
        var f = new UiFixture(f =>
        {
            list = UiKit.Element(f.Root, "List", new Vector2(400, 400)).GameObject;
            var row = UiKit.Button(list.GetComponent<RectTransform>(), "Row0", "ANNA", new Vector2(300, 50));
            // The rows are 50 high and centred at 100 and -100, so they cannot overlap and a press
            // on one misses the other.
            row.RectTransform.AnchoredPosition = new Vector2(0, 100);
            template = row.GameObject;
            var counter = template.AddComponent<Counter>();
            counter.Label = row.GetComponentInChildren<Text>();
            slider = UiKit.Slider(row.RectTransform, "Slider", 0, 10, 4, true, new Vector2(100, 20));
            var medal = UiKit.Element(row.RectTransform, "Medal");
            medal.GameObject.SetActive(false);
        });
        Assert.Equal(1, Counter.Awakes);
        int originalClicks = 0;
        template.GetComponent<Button>().OnClick.AddListener(() => originalClicks++);

        var copy = Instantiation.Instantiate(template, list.Transform);
        copy.Name = "Row1";
        var rt = copy.GetComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(0, -100);
        f.Host.Step();

        Assert.Same(list.Transform, copy.Transform.Parent);
        Assert.Equal(2, Counter.Awakes);
        // Woken once the whole copy existed, with its later components and children in place.
        Assert.True(copy.GetComponent<Counter>().ImageThereOnAwake);
        // References inside the row lead to the copy's own parts.
        var copyText = copy.Transform.Find("Text").GetComponent<Text>();
        Assert.Same(copyText, copy.GetComponent<Counter>().Label);
        Assert.Equal("ANNA", copyText.Value);
        copyText.Value = "BOB";
        Assert.Equal("ANNA", template.Transform.Find("Text").GetComponent<Text>().Value);
        var copySlider = copy.Transform.Find("Slider").GetComponent<Slider>();
        Assert.Same(copy.Transform.Find("Slider/Fill Area/Fill").GetComponent<RectTransform>(), copySlider.FillRect);
        Assert.Equal(4, copySlider.Value);
        Assert.False(copy.Transform.Find("Medal").GameObject.ActiveSelf);

        // The copy is a button of its own: clicking it does not call the original's listeners.
        int copyClicks = 0;
        copy.GetComponent<Button>().OnClick.AddListener(() => copyClicks++);
        var c = rt.CanvasRect.Center;
        // The row reaches 150 to each side of its centre and the slider 50, so 120 to the left
        // hits the row alone.
        f.Press(c.X - 120, c.Y); // beside the slider in the middle of the row
        f.Release();
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        Assert.Equal("Canvas/List/Row1", copy.Transform.Path);
    }
}
