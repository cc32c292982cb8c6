/*
 * Holds the frame loop to zero heap allocation: a scene is built in an EngineHost, run until it
 * has settled, then run in batches of 100 frames while allocated bytes are counted. The nested
 * behaviours keep work going meanwhile, one through a coroutine and a rotation, the other by
 * rewriting a label so that its row lays out again. Because an idle scene would also allocate
 * nothing, the tests check as well that ticks, fade, sound or recording advanced. Starting values
 * are therefore read after the warm-up and before the measured batches.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>A steady scene (UI under the pointer with a fade running, a flow layout, moving renderers, a playing source, a running sequence) allocates nothing per frame.</summary>
public class FrameAllocationTests
{
    private sealed class Mover : Behaviour
    {
        public int Ticks;
        protected internal override void Start() => StartCoroutine(Tick());
        protected internal override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                // Yielding null creates no wait object and resumes on the next frame, so Ticks
                // rises by one per frame.
                yield return null;
            }
        }
    }

    /// <summary>A clock in a fitted row: new characters every frame, so the row measures and flows again.</summary>
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Update dereferences this without a check, so it must be set before the first frame.
        /// </summary>
        public Text? Label;
        private int _n;
        protected internal override void Update()
        {
            // The digits stay on the stack and reach the label as a span, so no string is made.
            // Eight characters hold counts up to 99,999,999; this run ends near 420.
            Span<char> digits = stackalloc char[8];
            (_n++).TryFormat(digits, out int written, provider: System.Globalization.CultureInfo.InvariantCulture);
            Label!.SetValue(digits[..written]);
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Button button = null!;
        Image glow = null!;
        Mover mover = null!;
        AudioSource source = null!;
        // Mixing although headless, so the mixer's own work is counted too.
        using var host = new EngineHost();
        host.Runtime.Audio.MixWithoutDevice = true;
        host.WithScene(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, -8);
            cam.GameObject.AddComponent<AudioListener>();
            new GameObject("Sun").AddComponent<Light>().Type = LightType.Directional;
            var box = new MeshBuilder().Box(Vector3.One, Color.White).ToMesh();
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("Box" + i);
                go.Transform.Position = new Vector3(i * 2 - 2, 0, 0);
                go.AddComponent<MeshFilter>().SharedMesh = box;
                go.AddComponent<MeshRenderer>();
                // Each pass overwrites the variable, so the test watches the Mover of the last
                // box.
                mover = go.AddComponent<Mover>();
            }

            var canvas = Canvas.Create("Canvas");
            var rt = RectTransform.Create("Play", canvas.Transform);
            rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
            rt.GameObject.AddComponent<Image>();
            button = rt.GameObject.AddComponent<Button>();
            var glowRt = RectTransform.Create("Glow", canvas.Transform);
            glowRt.Place(Vector2.Zero, new Vector2(60, 60), new Vector2(80, 80));
            glow = glowRt.GameObject.AddComponent<Image>();
            // At 60 seconds the fade outlasts the 420 or so frames of the test, provided a frame
            // is shorter than a seventh of a second.
            glow.CrossFadeColor(Color.Red, 60f);
            var label = RectTransform.Create("Label", rt).GameObject.AddComponent<Text>();
            label.Value = "Play the level";
            // A fitted row checks every frame whether it must flow again.
            var row = RectTransform.Create("Row", canvas.Transform);
            var flow = row.GameObject.AddComponent<FlowLayout>();
            flow.Direction = FlowDirection.Horizontal;
            flow.FitWidth = flow.FitHeight = true;
            flow.Spacing = new Vector2(8, 0);
            RectTransform.Create("Coin", row).GameObject.AddComponent<Image>().RaycastTarget = false;
            var amount = RectTransform.Create("Amount", row).GameObject.AddComponent<Text>();
            amount.Value = "+100";
            amount.HorizontalOverflow = HorizontalWrapMode.Overflow;
            row.GameObject.AddComponent<Ticker>().Label = amount;
            EventSystem.Create(button.GameObject);

            var speaker = new GameObject("Speaker");
            source = speaker.AddComponent<AudioSource>();
            source.Clip = SoundBank.EngineLoop();
            source.Loop = true;
            source.PlayOnAwake = true;
        });
        // Corners 0 and 2 lie diagonally opposite, so their average is the button's centre.
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        host.Runtime.Input.Virtual.MovePointer((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // One-time work such as Start, the coroutine's iterator and first layouts falls into these
        // frames and stays out of the count.
        host.Frames(120);
        Assert.True(source.IsPlaying);
        Assert.Equal(button.GameObject, host.Runtime.Ui.Raycast(host.Runtime.Input.MousePosition).GameObject);

        int ticks = mover.Ticks;
        var tint = glow.Tint;
        // The batch runs more than once: the 300 ticks expected below are three runs of 100
        // frames.
        long allocated = AllocatedBytes.Fewest(() => host.Frames(100));

        Assert.Equal(ticks + 300, mover.Ticks);
        Assert.NotEqual(tint, glow.Tint);
        Assert.True(host.Runtime.Audio.AudibleVoices > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void RecordingTheMixAllocatesNothingPerFrame()
    {
        var path = Path.Combine(Path.GetTempPath(), "frame-recording-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the file.
            using var host = new EngineHost();
            host.WithScene(_ =>
            {
                var source = new GameObject("Speaker").AddComponent<AudioSource>();
                source.Clip = SoundBank.EngineLoop();
                source.Loop = true;
                source.PlayOnAwake = true;
            });
            host.Runtime.Audio.Recorder = WavRecorder.Create(path);
            host.Frames(60);
            long before = host.Runtime.Audio.Recorder.Frames;
            // A hundred frames write the header's sizes several times over as well.
            long allocated = AllocatedBytes.Fewest(() => host.Frames(100));
            // A lower bound of 800 recorded frames per engine frame, 80,000 for one batch;
            // repeated batches only add to it.
            Assert.True(host.Runtime.Audio.Recorder.Frames - before >= 100 * 800);
            Assert.Equal(0, allocated);
            host.Runtime.Audio.Recorder = null;
        }
        finally { File.Delete(path); }
    }
}
