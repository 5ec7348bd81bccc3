/*
 * Lays out twenty-five skeletons, a strip of effect sprites and a four-layer background, then lets
 * keys switch what they show. Build creates the camera and one GalleryController, whose Awake
 * reads the start state from environment variables, creates the objects and calls the three Apply
 * methods. After that Update turns key presses into changes of _anim, _map, _pic and _tone.
 * ApplyAnim, ApplyMap and ApplyPicture push their field to the scene and refresh the status line,
 * so a changed field shows only once its Apply method has run.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.Demo;

/// <summary>
/// Every monster, effect and background in one place, for checking the generated content by eye.
/// Keys: 1-9 animation, B background, T next tone, M the chapter maps and loading pictures full screen.
/// VEXLORE_GALLERY_ANIM, VEXLORE_GALLERY_MAP and VEXLORE_GALLERY_PICTURE (1-9) pick the start state.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// The position gives the key, so index 0 is key 1. The names are also looked up in the
    /// skeletons, matched against VEXLORE_GALLERY_ANIM and partly compared as text in Update, so
    /// renaming one touches these too.
    /// </summary>
    private static readonly string[] Anims = { "Idle", "Walk", "Run", "Attack", "Skill", "Hit", "Die", "Dizzy", "Fly" };
    /// <summary>
    /// Back to front: the index is the sorting order and picks the height in layerY, and the name
    /// is the last part of the sprite path.
    /// </summary>
    private static readonly string[] Layers = { "Sky", "Far", "Near", "Ground" };
    private static readonly string[] Tones =
    {
        "UI_Click", "UI_GameWin", "UI_GameLose", "UI_Coin", "UI_Buy", "UI_Compose", "UI_Unlock", "UI_Error",
        "Hit_Punch", "Hit_Slash", "Hit_Bite", "Hit_Arrow", "Hit_Magic", "Hit_Fire", "Hit_Ice", "Hit_Rock", "Hit_Thunder", "Hit_Heal",
        "Shot_Arrow", "Shot_Bolt", "Shot_Fire", "Shot_Ice", "Shot_Rock", "Shot_Orb", "Skill_Cast", "Skill_Boom",
        "Buff_Up", "Buff_Freeze", "Buff_Stun", "Monster_Die", "Coin_Drop",
    };
    private static readonly string[] Pictures =
    {
        "Texture/Map/Chapter1", "Texture/Map/Chapter2", "Texture/Map/Chapter3", "Texture/Map/Chapter4", "Texture/Map/Chapter5",
        "Texture/LoadingPic/loading1", "Texture/LoadingPic/loading2", "Texture/LoadingPic/loading3", "Texture/LoadingPic/loading4",
    };
    private static readonly string[] EffectSprites =
    {
        "Texture/Projectile/Arrow", "Texture/Projectile/Bolt", "Texture/Projectile/FireBall", "Texture/Projectile/IceShard",
        "Texture/Projectile/Rock", "Texture/Projectile/EnergyOrb", "Texture/Effect/Hit_Fire", "Texture/Effect/Hit_Ice",
        "Texture/Effect/Hit_Thunder", "Texture/Effect/Buff_GJ_1", "Texture/Effect/Buff_FY_1", "Texture/Effect/DizzyStars",
        "Texture/Effect/Slow", "Texture/Effect/Heal", "Texture/Effect/DeathPuff", "Texture/Effect/GoldCoin", "Texture/Effect/CoinSparkle",
    };

    [GameScene("Gallery")]
    public static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = new Color(0.3f, 0.5f, 0.8f);
        new GameObject("Gallery").AddComponent<GalleryController>();
    }

    private sealed class GalleryController : Behaviour
    {
        private readonly List<SkeletonAnimation> _units = new();
        private readonly SpriteRenderer[] _layers = new SpriteRenderer[4];
        private TextRenderer _status = null!;
        private AudioSource _audio = null!;
        private SpriteRenderer _picture = null!;
        /// <summary>
        /// _anim, _tone and _pic are indexes, with -1 for no tone played and no picture shown; _map
        /// is the number in the sprite path and runs from 1 to 5.
        /// </summary>
        private int _anim, _map = 1, _tone = -1, _pic = -1;
        private float _retrigger;

        protected override void Awake()
        {
            // Takes an animation name such as Walk, not a number, and case matters; an unknown
            // value leaves Idle.
            var a = Environment.GetEnvironmentVariable("VEXLORE_GALLERY_ANIM");
            if (a != null && Array.IndexOf(Anims, a) >= 0) _anim = Array.IndexOf(Anims, a);
            if (int.TryParse(Environment.GetEnvironmentVariable("VEXLORE_GALLERY_MAP"), out var m) && m is >= 1 and <= 5) _map = m;
            if (int.TryParse(Environment.GetEnvironmentVariable("VEXLORE_GALLERY_PICTURE"), out var p) && p >= 1 && p <= Pictures.Length) _pic = p - 1;
            _audio = gameObject.AddComponent<AudioSource>();
            _audio.playOnAwake = false;

            float[] layerY = { 0, -1.6f, -2.6f, -5.4f };
            for (int i = 0; i < 4; i++)
            {
                var sr = new GameObject("BG_" + Layers[i]).AddComponent<SpriteRenderer>();
                sr.sortingLayerName = "BackGround";
                sr.sortingOrder = i;
                sr.transform.position = new Vector3(0, layerY[i]);
                _layers[i] = sr;
            }
            for (int i = 0; i < 25; i++)
            {
                // Five columns by five rows: i = 7 gives id 107 in column 2 of row 1, at x = 0 and
                // y = 0.65.
                int id = 100 + i;
                float x = -7.4f + (i % 5) * 3.7f, y = 2.55f - (i / 5) * 1.9f;
                var go = new GameObject("Monster" + id);
                go.transform.position = new Vector3(x, y);
                go.transform.localScale = new Vector3(0.58f, 0.58f, 1);
                var sh = new GameObject("Shadow").AddComponent<SpriteRenderer>();
                sh.sprite = Resources.Load<Sprite>("Texture/Effect/Shadow");
                sh.sortingLayerName = "Character";
                // Shadow and skeleton become children so that they share the monster's position
                // and 0.58 scale. The label stays unparented, which keeps its text at full size.
                sh.transform.SetParent(go.transform, false);
                var sa = new GameObject("Skeleton").AddComponent<SkeletonAnimation>();
                sa.transform.SetParent(go.transform, false);
                sa.skeletonDataPath = "Skeleton/Monster/" + id;
                sa.sortingLayerName = "Monster";
                sa.sortingOrder = i;
                sa.loop = true;
                sa.startingAnimation = "Idle";
                _units.Add(sa);
                var label = new GameObject("Label").AddComponent<TextRenderer>();
                label.text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                label.fontSize = 26;
                label.outlineWidth = 2;
                label.sortingLayerName = "UI";
                label.transform.position = new Vector3(x + 1.25f, y + 0.2f);
            }
            for (int i = 0; i < EffectSprites.Length; i++)
            {
                var sr = new GameObject("FX" + i).AddComponent<SpriteRenderer>();
                sr.sprite = Resources.Load<Sprite>(EffectSprites[i]);
                sr.sortingLayerName = "UI";
                // Seventeen sprites 1.07 apart run from x = -8.6 to 8.52; a longer list needs a
                // smaller step to keep that width.
                sr.transform.position = new Vector3(-8.6f + i * 1.07f, 4.55f);
                sr.transform.localScale = new Vector3(0.6f, 0.6f, 1);
            }
            _status = new GameObject("Status").AddComponent<TextRenderer>();
            _status.fontSize = 30;
            _status.outlineWidth = 2;
            _status.sortingLayerName = "UI";
            _status.transform.position = new Vector3(0, 3.75f);
            // over everything but the status line
            _picture = new GameObject("Picture").AddComponent<SpriteRenderer>();
            _picture.sortingLayerName = "UI";
            _picture.sortingOrder = 1000;
            _status.sortingOrder = 1001;
            // These come last because they use the layers, units, picture and status text created
            // above.
            ApplyMap();
            ApplyAnim();
            ApplyPicture();
        }

        private void ApplyPicture()
        {
            var sprite = _pic >= 0 ? Resources.Load<Sprite>(Pictures[_pic]) : null;
            _picture.sprite = sprite;
            _picture.enabled = sprite != null;
            if (sprite != null)
            {
                // fill the view whatever the picture's pixel size
                var cam = Camera.main;
                // The fallback 5.4 repeats the size set in Build, and the width assumes a 16:9
                // view.
                float h = (cam != null ? cam.orthographicSize : 5.4f) * 2, w = h * 16f / 9f;
                var sz = sprite.size;
                // The larger ratio covers the view and lets the excess run over the edge. At
                // orthographic size 5.4 the view is 19.2 by 10.8, so a sprite sized 10 by 10 gets
                // max(1.92, 1.08) = 1.92.
                float k = MathF.Max(w / sz.x, h / sz.y);
                _picture.transform.localScale = new Vector3(k, k, 1);
            }
            UpdateStatus();
        }

        private void ApplyMap()
        {
            for (int i = 0; i < 4; i++) _layers[i].sprite = Resources.Load<Sprite>($"Texture/BattleBG/{_map}/{Layers[i]}");
            UpdateStatus();
        }

        private void ApplyAnim()
        {
            string want = Anims[_anim];
            foreach (var u in _units)
            {
                // Awake gets here soon after setting the paths, so a skeleton may not be
                // initialized yet; one that is still not valid afterwards is skipped.
                if (!u.valid) u.Initialize(false);
                if (!u.valid) continue;
                // Monsters without the wanted animation play Attack instead, while the status line
                // still names the one asked for.
                string name = u.skeleton.Data.FindAnimation(want) != null ? want : "Attack";
                u.state.SetAnimation(0, name, true);
            }
            _retrigger = 0;
            UpdateStatus();
        }

        private void UpdateStatus()
        {
            if (_status == null) return;
            string tone = _tone >= 0 ? "   tone: " + Tones[_tone] : "";
            if (_pic >= 0) { _status.text = $"{Pictures[_pic]}   (M next picture)"; return; }
            _status.text = $"{Anims[_anim]}   map {_map}{tone}   (1-9 animation, B background, T tone, M pictures)";
        }

        protected override void Update()
        {
            // Relies on the digit key codes following one another from Alpha1, and on Anims having
            // no more than nine entries.
            for (int k = 0; k < Anims.Length; k++)
                if (Input.GetKeyDown(KeyCode.Alpha1 + k)) { _anim = k; ApplyAnim(); }
            // Wraps within 1 to 5: map 4 gives 4 % 5 + 1 = 5, and map 5 gives 1.
            if (Input.GetKeyDown(KeyCode.B)) { _map = _map % 5 + 1; ApplyMap(); }
            // M steps through the pictures, then back to the monsters
            if (Input.GetKeyDown(KeyCode.M)) { _pic = _pic + 1 < Pictures.Length ? _pic + 1 : -1; ApplyPicture(); }
            if (Input.GetKeyDown(KeyCode.T))
            {
                // _tone starts at -1, so the first press plays index 0.
                _tone = (_tone + 1) % Tones.Length;
                _audio.PlayOneShot(Resources.Load<AudioClip>("Audio/Sound/" + Tones[_tone]));
                UpdateStatus();
            }
            // one-shot animations replay every two seconds so they can be watched
            _retrigger += Time.deltaTime;
            // The "or" belongs to the pattern, so the two-second limit applies to Die and Hit
            // alike. ApplyAnim sets _retrigger back to 0, which starts the next wait; for other
            // animations the timer just grows until a new choice resets it.
            if (_retrigger > 2f && Anims[_anim] is "Die" or "Hit") ApplyAnim();
        }
    }
}
