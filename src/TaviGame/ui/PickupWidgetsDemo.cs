/*
 * Builds a scene in code that exercises the widgets together. Build registers two prefab paths
 * whose factories both call Entry, then assembles canvas, pick-up list, badge, wheel and strip.
 * The list and the wheel draw their entries from the pool by those paths, so registration has to
 * come before anything asks for an entry. DemoEntry and DemoWheelEntry add the icons through the
 * widgets' own hooks, and WheelKey turns the Space key into a spin and shows the number the wheel
 * reports.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// "WidgetsDemo": the pick-up list (hold an entry, drop it into one of four frames), a draggable badge,
/// a wheel that spins to a random entry on Space, and a snapping strip.
/// </summary>
public static class PickupWidgetsDemo
{
    public const string EntryPath = "Prefab/Demo/PickupEntry";
    public const string WheelEntryPath = "Prefab/Demo/WheelEntry";

    /// <summary>A list entry showing a monster icon for its index.</summary>
    public sealed class DemoEntry : InventoryPickupItem
    {
        public override void InitSinceShow(int index)
        {
            base.InitSinceShow(index);
            Draw();
        }

        /// <summary>
        /// Copies being dragged or placed are set up through Show, which skips InitSinceShow, so
        /// this hook is what gives them their icon.
        /// </summary>
        public override void OnStatusChanged() => Draw();

        private void Draw()
        {
            var icon = transform.Find("Icon")?.gameObject.GetComponent<Image>();
            if (icon != null)
            {
                // Maps the index to icons 100 to 124, so 0 and 25 share an icon. Max guards
                // against the −1 that an entry carries when it goes back to the pool, which would
                // otherwise ask for icon 99.
                icon.sprite = Resources.Load<Sprite>("Texture/MonsterIcon/" + (100 + Math.Max(0, Index) % 25).ToString(CultureInfo.InvariantCulture));
                // A faded cell tells the player that its copy is being dragged or already sits in
                // a frame.
                icon.color = itemStatus == InventoryItemStatus.DISABLE ? new Color(1, 1, 1, 0.3f) : Color.white;
            }
        }
    }

    public sealed class DemoWheelEntry : ScrollPanelItem
    {
        public override void InitSinceShow(int index)
        {
            base.InitSinceShow(index);
            var icon = transform.Find("Icon")?.gameObject.GetComponent<Image>();
            // Five icons, 120 to 124, repeat round the wheel; the index comes from ScrollPanel's
            // loops, which start at 0, so the remainder cannot be negative.
            if (icon != null) icon.sprite = Resources.Load<Sprite>("Texture/MonsterIcon/" + (120 + index % 5).ToString(CultureInfo.InvariantCulture));
        }
    }

    public sealed class WheelKey : MonoBehaviour
    {
        public ScrollPanel? wheel;
        public Text? result;

        protected override void Update()
        {
            // The stopRunning test ignores Space during a spin, so two Spin routines do not move
            // the same container.
            if (wheel == null || !wheel.stopRunning || !Input.GetKeyDown(KeyCode.Space)) return;
            wheel.DoScroll(k => { if (result != null) result.text = "→ " + k.ToString(CultureInfo.InvariantCulture); }, Direction.Left, -1);
        }
    }

    private static GameObject Entry(bool wheel)
    {
        var rt = UIBuilder.CreateRect(wheel ? "WheelEntry" : "PickupEntry", null!, Vector2.zero, new Vector2(120, 120));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Resources.Load<Sprite>("Texture/UI/Frame1");
        bg.type = Image.Type.Sliced;
        var icon = UIBuilder.CreateImage("Icon", rt, Vector2.zero, new Vector2(100, 100), Color.white);
        // Leaves pointer events to the entry's root, where the component that handles presses
        // sits.
        icon.raycastTarget = false;
        // Attached here so the pool's users find it by its base type: Take looks for
        // InventoryPickupItem and ScrollPanel.Init for ScrollPanelItem.
        if (wheel) rt.gameObject.AddComponent<DemoWheelEntry>();
        else rt.gameObject.AddComponent<DemoEntry>();
        return rt.gameObject;
    }

    [GameScene("WidgetsDemo")]
    private static void Build()
    {
        Resources.RegisterPrefab(EntryPath, () => Entry(false));
        Resources.RegisterPrefab(WheelEntryPath, () => Entry(true));
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().backgroundColor = new Color(0.12f, 0.13f, 0.24f);
        var canvas = UIBuilder.CreateCanvas("UIRoot", RenderMode.ScreenSpaceOverlay, 0);
        UIBuilder.EnsureEventSystem();
        var root = canvas.transform;
        LabArt.Label("Title", root, new Vector2(0, 470), new Vector2(1400, 80), "Hold an entry, drop it in a frame · drag the badge · Space spins the wheel", 36, Color.white, 3f);

        // the pick-up list
        var managerRt = UIBuilder.CreateStretched("Inventory", root);
        var manager = managerRt.gameObject.AddComponent<InventoryManager>();
        manager.itemPrefabPath = EntryPath;
        // Sets the catching radius to 80 canvas pixels at any screen scale. Frames stand 150
        // apart, so neighbouring circles overlap by 10 and the nearest frame wins there.
        manager.worldUnitsPerGap = 80f * canvas.scaleFactor;
        var list = LabArt.Skin("List", managerRt, new Vector2(-560, -40), new Vector2(170, 760), "PanelDark", null, true);
        var content = UIBuilder.CreateRect("Content", list.transform, Vector2.zero, new Vector2(150, 740), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        list.gameObject.AddComponent<RectMask2D>();
        var scroll = list.gameObject.AddComponent<LoopScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.cellSize = new Vector2(120, 120);
        scroll.spacing = 10;
        scroll.prefabPath = EntryPath;
        manager.scrollRect = scroll;
        manager.totalCount = 25;
        for (int i = 0; i < 4; i++)
        {
            var frame = LabArt.Skin("Frame" + i, managerRt, new Vector2(-240 + i * 150, 200), new Vector2(130, 130), "Slot");
            var hl = LabArt.Skin("HighLight", frame.transform, Vector2.zero, new Vector2(150, 150), "Frame1", MonsterLabTemplates.Highlight);
            hl.gameObject.SetActive(false);
            // Frames and highlights are added in pairs because the manager uses one index for both
            // lists.
            manager.selectedFrameArray.Add(frame.transform);
            manager.highLightFrameArray.Add(hl.gameObject);
        }
        // Must follow the loop: Init sizes the slot array from the four frames added above.
        manager.Init();

        // the draggable badge
        var badge = LabArt.Skin("Badge", root, new Vector2(560, 200), new Vector2(150, 150), "ButtonRound", null, true);
        LabArt.Skin("Icon", badge.transform, Vector2.zero, new Vector2(90, 90), "Icon_Collection");
        badge.gameObject.AddComponent<DragableElement>();

        // the wheel
        var window = LabArt.Skin("Wheel", root, new Vector2(100, -160), new Vector2(640, 170), "PanelDark");
        window.gameObject.AddComponent<RectMask2D>();
        var container = UIBuilder.CreateRect("Container", window.transform, new Vector2(0, 0), new Vector2(10, 10));
        var wheel = window.gameObject.AddComponent<ScrollPanel>();
        wheel.itemPrefabPath = WheelEntryPath;
        wheel.containerRT = container;
        wheel.itemSpacing = 150;
        wheel.itemShow = 5;
        wheel.scrollTime = 2.5f;
        // Spacing, visible count and container have to be set by now, since Init lays out the
        // entries and measures the wrap bounds from them.
        wheel.Init(5);
        // Right after Init the entries run from 0 to the right, leaving the window's left half
        // empty; this moves entries 3 and 4 over to fill it.
        wheel.SetPosition(0);
        LabArt.Skin("Pointer", root, new Vector2(100, -60), new Vector2(50, 50), "Icon_Play").transform.localRotation = -90f;
        var result = LabArt.Label("Result", root, new Vector2(100, -290), new Vector2(300, 60), "", 40, LabArt.Tier(4), 3f);
        var key = root.gameObject.AddComponent<WheelKey>();
        key.wheel = wheel;
        key.result = result;

        // the snapping strip
        var stripWindow = LabArt.Skin("StripWindow", root, new Vector2(100, -420), new Vector2(600, 120), "PanelDark");
        stripWindow.gameObject.AddComponent<RectMask2D>();
        var strip = UIBuilder.CreateRect("Strip", stripWindow.transform, new Vector2(-140, 0), new Vector2(600, 100), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        for (int i = 0; i < 8; i++)
            LabArt.Skin("Star" + i, strip, new Vector2(-200 + i * 200, 0), new Vector2(80, 80), "Star" + (i % 5));
        // A strip 600 wide with 3 entries in view gives RollHelper a step of 200, the same as the
        // distance between the stars, so it comes to rest on whole stars.
        strip.gameObject.AddComponent<RollHelper>().containsItem = 3;
    }
}
