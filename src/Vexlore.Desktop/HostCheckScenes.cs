using Vexlore.Engine;

namespace Vexlore.Desktop;

/// <summary>
/// A fixed picture for checking the renderer in a real window: texture orientation, clip rectangles, world sprites,
/// and text in several scripts. Start it with --scene HostRenderCheck.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "HostRenderCheck";
    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    public static void Register()
    {
        SceneManager.RegisterScene(Name, Build);
        SceneManager.RegisterScene(AudioCheckScene.Name, AudioCheckScene.Build);
        SceneManager.RegisterScene(StallCheckScene.Name, StallCheckScene.Build);
    }

    private static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Background;
        new GameObject("Checks").AddComponent<CheckRenderer>();

        // world items: a disc and a rotated bar below centre, a caption in the middle
        var disc = new GameObject("Disc").AddComponent<ShapeRenderer>();
        disc.shape = ShapeKind.Circle;
        disc.color = new Color(0.2f, 0.8f, 0.9f);
        disc.size = new Vector2(1.5f, 1.5f);
        disc.transform.position = new Vector3(0f, -2.5f);
        var bar = new GameObject("Bar").AddComponent<ShapeRenderer>();
        bar.color = new Color(0.9f, 0.5f, 0.1f, 0.8f);
        bar.size = new Vector2(3f, 0.4f);
        bar.transform.position = new Vector3(0f, -2.5f);
        bar.transform.localRotation = 30f;
        bar.sortingOrder = 1;

        var caption = new GameObject("Caption").AddComponent<TextRenderer>();
        caption.text = "HHHH";
        caption.sortingLayerName = "UI";
        caption.transform.position = new Vector3(3f, 0f);

        var scripts = new GameObject("Scripts").AddComponent<TextRenderer>();
        scripts.text = "Vexlore Ğüç Ж ภาษาไทย 怪兽";
        scripts.fontSize = 40;
        scripts.outlineWidth = 2;
        scripts.outlineColor = new Color(0.6f, 0.1f, 0.1f);
        scripts.sortingLayerName = "UI";
        scripts.transform.position = new Vector3(2f, 3.5f);
    }

    /// <summary>Screen-space checks at fixed pixels (y up from the bottom).</summary>
    internal sealed class CheckRenderer : Renderer
    {
        /// <summary>The quadrant image is drawn here; its top-left quadrant is red.</summary>
        public static readonly Rect QuadrantRect = new(40, 40, 200, 200);
        /// <summary>A yellow square covering <see cref="ClipQuad"/>, cut to <see cref="Clip"/>.</summary>
        public static readonly Rect Clip = new(300, 40, 100, 100);
        public static readonly Rect ClipQuad = new(260, 0, 200, 200);

        private static Texture2D? _quadrants;

        /// <summary>Red when first drawn, green from frame 2 on: changed pixels must reach the GPU.</summary>
        public static readonly Rect RepaintRect = new(500, 40, 60, 60);

        /// <summary>Two additive squares overlapping on 70..100: each adds its colour to the background.</summary>
        public static readonly Rect AddLeft = new(40, 300, 60, 60), AddRight = new(70, 300, 60, 60);
        public static readonly Color AddColor = new(0.4f, 0.2f, 0f);
        private Texture2D? _repaint;

        protected internal override void Update()
        {
            _repaint ??= Fill(new Texture2D("repaint", 4, 4, new byte[4 * 4 * 4]), 255, 0, 0);
            if (Time.frameCount == 2) { Fill(_repaint, 0, 255, 0); _repaint.MarkPixelsChanged(); }
        }

        private static Texture2D Fill(Texture2D t, byte r, byte g, byte b)
        {
            var px = t.Pixels!;
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
            return t;
        }

        /// <summary>8x8 pixels, row 0 at the top: red, green over blue, white.</summary>
        private static Texture2D Quadrants()
        {
            if (_quadrants != null) return _quadrants;
            var px = new byte[8 * 8 * 4];
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int i = (y * 8 + x) * 4;
                    bool top = y < 4, left = x < 4;
                    (byte r, byte g, byte b) = top ? (left ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)255, (byte)0))
                        : (left ? ((byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255));
                    px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
                }
            return _quadrants = new Texture2D("quadrants", 8, 8, px);
        }

        public override void Emit(DrawList list)
        {
            var tex = Quadrants();
            list.AddQuad(Matrix2D.identity, QuadrantRect, tex, new Rect(0, 0, 8, 8), Color.white, sortingLayerID, 0, DrawSpace.Screen);
            int clip = list.AddClip(Clip, DrawSpace.Screen);
            ref var q = ref list.AddQuad(Matrix2D.identity, ClipQuad, Texture2D.white, new Rect(0, 0, 4, 4), new Color(1f, 0.9f, 0f), sortingLayerID, 1, DrawSpace.Screen);
            q.Clip = clip;
            list.AddQuad(Matrix2D.identity, AddLeft, Texture2D.white, new Rect(0, 0, 4, 4), AddColor, sortingLayerID, 0, DrawSpace.Screen).Additive = true;
            list.AddQuad(Matrix2D.identity, AddRight, Texture2D.white, new Rect(0, 0, 4, 4), AddColor, sortingLayerID, 0, DrawSpace.Screen).Additive = true;
            if (_repaint != null)
                list.AddQuad(Matrix2D.identity, RepaintRect, _repaint, new Rect(0, 0, 4, 4), Color.white, sortingLayerID, 0, DrawSpace.Screen);
        }
    }
}

/// <summary>Plays a short tone through the sound device and logs what the device says about it (--scene HostAudioCheck).</summary>
internal static class AudioCheckScene
{
    public const string Name = "HostAudioCheck";

    public static void Build() => new GameObject("Audio check").AddComponent<AudioCheck>();

    private sealed class AudioCheck : Behaviour
    {
        private int _voice;

        private static AudioClip Tone(float hz, float seconds, int rate = 22050)
        {
            var s = new short[(int)(seconds * rate)];
            for (int i = 0; i < s.Length; i++) s[i] = (short)(MathF.Sin(MathF.Tau * hz * i / rate) * 12000);
            return new AudioClip("tone", s, 1, rate);
        }

        protected internal override void Start()
        {
            var dev = AudioDevice.Current;
            // long enough to still be playing at the resume on a loaded machine, short enough to be over by frame 100
            _voice = dev.Play(Tone(440, 0.8f), 1f, false);
            Log.Info($"Audio check: {(dev.IsSilent ? "silent" : "device")} voice {_voice} playing {dev.IsPlaying(_voice)}");
        }

        protected internal override void Update()
        {
            var dev = AudioDevice.Current;
            switch (Time.frameCount)
            {
                case 5: dev.Pause(_voice); Log.Info($"Audio check: paused, playing {dev.IsPlaying(_voice)}"); break;
                case 7: dev.Resume(_voice); Log.Info($"Audio check: resumed, playing {dev.IsPlaying(_voice)}"); break;
                case 100: Log.Info($"Audio check: after the clip, playing {dev.IsPlaying(_voice)}"); break;
            }
        }
    }
}

/// <summary>A frame that never ends, for checking that a scripted run gives up on a stuck frame (--scene HostStallCheck).</summary>
internal static class StallCheckScene
{
    public const string Name = "HostStallCheck";

    public static void Build() => new GameObject("Stall check").AddComponent<Stall>();

    private sealed class Stall : Behaviour
    {
        protected internal override void Update()
        {
            if (Time.frameCount == 10) Thread.Sleep(Timeout.Infinite);
        }
    }
}
