/*
 * Turns skeleton JSON text into a SkeletonData, reading the file or resource first where the
 * caller gives a path. The entry points end in the static Read, which parses the text and hands
 * its root to a Reader made for that one document. The Reader fills a single SkeletonData section
 * by section, and later sections look up by name what earlier ones stored, so the order of the
 * sections matters. Malformed content stops the load with an InvalidDataException that carries the
 * file name and the place, while a sprite that cannot be found is only counted and reported in one
 * warning at the end.
 */
using System.Globalization;
using System.Text.Json;

namespace Vexlore.Engine.Skeletal;

/// <summary>Reads the skeleton JSON format (docs/skeleton-format.md). Every fault names the file and where in it.</summary>
public static class SkeletonJson
{
    /// <summary>
    /// Comments are skipped and a comma after the last item is accepted, so both may stand in a
    /// skeleton file although strict JSON forbids them.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Loads "Skeleton/..." resources; missing files give null, malformed ones an error through Resources.</summary>
    internal static SkeletonData? LoadFromResources(string path)
    {
        var f = Resources.FindFile(path, ".json");
        if (f == null) return null;
        return ReadFile(f);
    }

    /// <summary>
    /// Only the file name without its directory is passed on. It starts each error message and also
    /// serves as the skeleton's name when the JSON gives none.
    /// </summary>
    public static SkeletonData ReadFile(string file, Func<string, Sprite?>? sprites = null) =>
        Read(File.ReadAllText(file), Path.GetFileName(file), sprites);

    /// <summary>Parses a skeleton. Sprites are looked up through <paramref name="sprites"/> (default: Resources).</summary>
    public static SkeletonData Read(string json, string fileName, Func<string, Sprite?>? sprites = null)
    {
        JsonDocument doc;
        // Syntax faults are rethrown as InvalidDataException, the type the Reader uses for faults
        // of content, so a caller has one type to catch for both.
        try { doc = JsonDocument.Parse(json, _options); }
        catch (JsonException e) { throw new InvalidDataException($"{fileName}: not valid JSON ({e.Message})"); }
        // JsonElements are views into the document and become unusable once it is disposed. The
        // Reader therefore copies strings and numbers out of them, and no element may be kept in
        // the returned SkeletonData.
        using (doc)
        {
            var r = new Reader(fileName, sprites ?? (static p => Resources.Load<Sprite>(p)));
            return r.Read(doc.RootElement);
        }
    }

    /// <summary>
    /// Holds the state of one load. It is good for a single Read, because the SkeletonData it fills
    /// is the very object it returns and the sprite counters are not reset.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _file;
        private readonly Func<string, Sprite?> _sprites;
        private readonly SkeletonData _d = new();
        /// <summary>
        /// Counts attachments and not distinct paths: two attachments naming the same absent sprite
        /// add 2. The first path is kept as an example for the warning.
        /// </summary>
        private int _missingSprites;
        private string? _firstMissing;

        public Reader(string file, Func<string, Sprite?> sprites) { _file = file; _sprites = sprites; }

        /// <summary>
        /// Builds the exception without throwing it, so that callers can write "throw Fail(...)"
        /// inside ?? and switch expressions. A text given for a bone's x reads "hero.json: bone
        /// 'arm'.x: expected a number, found string".
        /// </summary>
        private InvalidDataException Fail(string where, string what) => new($"{_file}: {where}: {what}");

        public SkeletonData Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("top level", "expected an object");
            // A missing or null name falls back to the file name, "hero.json" giving "hero". An
            // empty string is present and is kept as it is.
            _d.Name = OptString(root, "name", "top level") ?? Path.GetFileNameWithoutExtension(_file);
            // The size is optional, and without it Width and Height stay 0. When present it must
            // hold exactly two numbers.
            if (root.TryGetProperty("size", out var size))
            {
                if (size.ValueKind != JsonValueKind.Array || size.GetArrayLength() != 2) throw Fail("size", "expected [width, height]");
                _d.Width = Num(size[0], "size[0]");
                _d.Height = Num(size[1], "size[1]");
            }
            // Slots refer to bones, skins to slots, and animations to bones, slots and events.
            // Moving a call ahead of one it depends on would make valid names fail as unknown.
            ReadBones(root);
            ReadSlots(root);
            ReadSkins(root);
            ReadEvents(root);
            ReadAnimations(root);
            if (_missingSprites > 0)
                Log.Warning($"Skeleton {_file}: {_missingSprites} sprite(s) not found (first: '{_firstMissing}'); those attachments draw nothing");
            return _d;
        }

        private void ReadBones(JsonElement root)
        {
            // Bones are the only section that must be present and non-empty; the others may be
            // left out.
            if (!root.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() == 0)
                throw Fail("bones", "expected a non-empty array of bones");
            var list = new List<BoneData>();
            int i = 0;
            foreach (var b in bones.EnumerateArray())
            {
                string where = $"bones[{i}]";
                // TryGetProperty throws an InvalidOperationException on anything but an object, so
                // the kind is checked before a property is read. The same check precedes the
                // property reads in the other sections.
                if (b.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
                var name = ReqString(b, "name", where);
                where = $"bone '{name}'";
                // Names must be unique because parents, slots and animations refer to bones by
                // name, and FindBone returns the first match.
                foreach (var o in list) if (o.Name == name) throw Fail(where, "name is used twice");
                BoneData? parent = null;
                var pn = OptString(b, "parent", where);
                if (pn != null)
                {
                    // Only bones already read are searched, so a parent has a lower index than its
                    // children and no cycle can form. A bone naming itself fails too, as it is not
                    // in the list yet. Code that walks Bones in order can rely on meeting the
                    // parent first.
                    foreach (var o in list) if (o.Name == pn) parent = o;
                    if (parent == null) throw Fail(where, $"parent '{pn}' is not a bone listed before it");
                }
                // The index is the bone's position in the final array, because each pass either
                // adds one bone or throws. Bone timelines refer to their bone by this number.
                var bd = new BoneData(list.Count, name, parent)
                {
                    X = OptNum(b, "x", 0, where),
                    Y = OptNum(b, "y", 0, where),
                    Rotation = OptNum(b, "rotation", 0, where),
                    ScaleX = OptNum(b, "scaleX", 1, where),
                    ScaleY = OptNum(b, "scaleY", 1, where),
                    Length = OptNum(b, "length", 0, where),
                };
                list.Add(bd);
                i++;
            }
            // FindBone searches this array, so it finds nothing from the file until this
            // assignment is done.
            _d.Bones = list.ToArray();
        }

        /// <summary>
        /// Slots keep the order of the file, and their index is their position in the array.
        /// Without a "slots" section the array is empty, and any skin or animation that names a
        /// slot then fails.
        /// </summary>
        private void ReadSlots(JsonElement root)
        {
            var list = new List<SlotData>();
            if (root.TryGetProperty("slots", out var slots))
            {
                if (slots.ValueKind != JsonValueKind.Array) throw Fail("slots", "expected an array");
                int i = 0;
                foreach (var s in slots.EnumerateArray())
                {
                    string where = $"slots[{i}]";
                    if (s.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
                    var name = ReqString(s, "name", where);
                    where = $"slot '{name}'";
                    foreach (var o in list) if (o.Name == name) throw Fail(where, "name is used twice");
                    var boneName = ReqString(s, "bone", where);
                    var bone = _d.FindBone(boneName) ?? throw Fail(where, $"bone '{boneName}' does not exist");
                    // The attachment name is stored without checking that a skin has it, since the
                    // skins are read only afterwards. A missing or null name leaves it null.
                    var sd = new SlotData(list.Count, name, bone) { AttachmentName = OptString(s, "attachment", where) };
                    // Without a colour the slot keeps the white set by SlotData. A colour given as
                    // null is a fault, because ParseColor accepts only strings.
                    if (s.TryGetProperty("color", out var c)) sd.Color = ParseColor(c, where + ".color");
                    list.Add(sd);
                    i++;
                }
            }
            _d.Slots = list.ToArray();
        }

        private void ReadSkins(JsonElement root)
        {
            // Registered before the early return, so FindSkin("default") works even for a file
            // without skins. The loop below reuses this object for a skin called "default", which
            // keeps DefaultSkin and the dictionary entry the same instance.
            _d.Skins["default"] = _d.DefaultSkin;
            if (!root.TryGetProperty("skins", out var skins)) return;
            if (skins.ValueKind != JsonValueKind.Object) throw Fail("skins", "expected an object of skins by name");
            foreach (var sk in skins.EnumerateObject())
            {
                string where = $"skin '{sk.Name}'";
                if (sk.Value.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object of slots");
                var skin = sk.Name == "default" ? _d.DefaultSkin : new Skin(sk.Name);
                _d.Skins[sk.Name] = skin;
                // The nesting is skin, then slot, then attachment name. The slot name is turned
                // into its index here, because a Skin is keyed by slot index and attachment name.
                foreach (var sl in sk.Value.EnumerateObject())
                {
                    string sw = $"{where}, slot '{sl.Name}'";
                    var slot = _d.FindSlot(sl.Name) ?? throw Fail(sw, "no such slot");
                    if (sl.Value.ValueKind != JsonValueKind.Object) throw Fail(sw, "expected an object of attachments");
                    foreach (var at in sl.Value.EnumerateObject())
                    {
                        string aw = $"{sw}, attachment '{at.Name}'";
                        if (at.Value.ValueKind != JsonValueKind.Object) throw Fail(aw, "expected an object");
                        var path = ReqString(at.Value, "sprite", aw);
                        // The initialiser sets plain fields after the constructor has already
                        // computed the offset from the defaults. A width or height of 0 means the
                        // sprite's own size.
                        var a = new RegionAttachment(at.Name, path)
                        {
                            X = OptNum(at.Value, "x", 0, aw),
                            Y = OptNum(at.Value, "y", 0, aw),
                            Rotation = OptNum(at.Value, "rotation", 0, aw),
                            ScaleX = OptNum(at.Value, "scaleX", 1, aw),
                            ScaleY = OptNum(at.Value, "scaleY", 1, aw),
                            Width = OptNum(at.Value, "width", 0, aw),
                            Height = OptNum(at.Value, "height", 0, aw),
                        };
                        var sprite = _sprites(path);
                        // A missing sprite does not stop the load: the attachment is still added
                        // to the skin, with a null sprite.
                        if (sprite == null) { _missingSprites++; _firstMissing ??= path; }
                        // This must come after the placement fields are set, and must run for a
                        // null sprite too. The setter calls UpdateOffset, which rebuilds the
                        // offset and the rectangle from those fields; without it the offset would
                        // stay at position 0, rotation 0 and scale 1.
                        a.Sprite = sprite;
                        skin.SetAttachment(slot.Index, at.Name, a);
                    }
                }
            }
        }

        private void ReadEvents(JsonElement root)
        {
            if (!root.TryGetProperty("events", out var events)) return;
            if (events.ValueKind != JsonValueKind.Object) throw Fail("events", "expected an object of events by name");
            foreach (var ev in events.EnumerateObject())
            {
                string where = $"event '{ev.Name}'";
                var ed = new EventData(ev.Name);
                // An event may be declared with null when it needs no default values; it then
                // keeps 0, 0 and an empty string. Other kinds, such as a number or an array, are
                // faults.
                if (ev.Value.ValueKind == JsonValueKind.Object)
                {
                    // The number is read as a float and the cast drops its fraction, so 2.7
                    // becomes 2 and -2.7 becomes -2.
                    ed.Int = (int)OptNum(ev.Value, "int", 0, where);
                    ed.Float = OptNum(ev.Value, "float", 0, where);
                    ed.String = OptString(ev.Value, "string", where) ?? "";
                }
                else if (ev.Value.ValueKind != JsonValueKind.Null) throw Fail(where, "expected an object");
                _d.Events[ev.Name] = ed;
            }
        }

        private void ReadAnimations(JsonElement root)
        {
            if (!root.TryGetProperty("animations", out var anims)) return;
            if (anims.ValueKind != JsonValueKind.Object) throw Fail("animations", "expected an object of animations by name");
            foreach (var an in anims.EnumerateObject())
            {
                string where = $"animation '{an.Name}'";
                if (an.Value.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
                var timelines = new List<Timeline>();
                // Grows to the largest time found in the bone timelines, slot timelines and
                // events. Last times of 0.5, 1.2 and 0.8 give 1.2.
                float duration = 0;
                if (an.Value.TryGetProperty("bones", out var bones))
                {
                    if (bones.ValueKind != JsonValueKind.Object) throw Fail(where + ".bones", "expected an object of bones");
                    foreach (var b in bones.EnumerateObject())
                    {
                        string bw = $"{where}, bone '{b.Name}'";
                        var bone = _d.FindBone(b.Name) ?? throw Fail(bw, "no such bone");
                        if (b.Value.ValueKind != JsonValueKind.Object) throw Fail(bw, "expected an object of timelines");
                        foreach (var tl in b.Value.EnumerateObject())
                        {
                            string tw = $"{bw}, {tl.Name}";
                            // Times and curves are read the same way for each kind of timeline,
                            // before the kind is looked at. A bad key is therefore reported ahead
                            // of an unknown timeline name.
                            var keys = Keys(tl.Value, tw, out var times, out var curves);
                            Timeline t;
                            switch (tl.Name)
                            {
                                case "rotate":
                                    var ang = new float[keys.Length];
                                    for (int k = 0; k < keys.Length; k++) ang[k] = OptNum(keys[k], "angle", 0, $"{tw}[{k}]");
                                    t = new RotateTimeline(bone.Index, times, ang, curves);
                                    break;
                                case "translate":
                                case "scale":
                                    // An axis left out of a key takes the value that changes
                                    // nothing: 1 for scale, 0 for translate. A scale key with only
                                    // x = 2 becomes (2, 1).
                                    float def = tl.Name == "scale" ? 1 : 0;
                                    var xs = new float[keys.Length];
                                    var ys = new float[keys.Length];
                                    for (int k = 0; k < keys.Length; k++)
                                    {
                                        xs[k] = OptNum(keys[k], "x", def, $"{tw}[{k}]");
                                        ys[k] = OptNum(keys[k], "y", def, $"{tw}[{k}]");
                                    }
                                    t = tl.Name == "scale" ? new ScaleTimeline(bone.Index, times, xs, ys, curves) : new TranslateTimeline(bone.Index, times, xs, ys, curves);
                                    break;
                                default: throw Fail(tw, "unknown bone timeline (expected rotate, translate or scale)");
                            }
                            duration = MathF.Max(duration, t.LastTime);
                            timelines.Add(t);
                        }
                    }
                }
                if (an.Value.TryGetProperty("slots", out var slots))
                {
                    if (slots.ValueKind != JsonValueKind.Object) throw Fail(where + ".slots", "expected an object of slots");
                    foreach (var s in slots.EnumerateObject())
                    {
                        string sw = $"{where}, slot '{s.Name}'";
                        var slot = _d.FindSlot(s.Name) ?? throw Fail(sw, "no such slot");
                        if (s.Value.ValueKind != JsonValueKind.Object) throw Fail(sw, "expected an object of timelines");
                        foreach (var tl in s.Value.EnumerateObject())
                        {
                            string tw = $"{sw}, {tl.Name}";
                            var keys = Keys(tl.Value, tw, out var times, out var curves);
                            Timeline t;
                            switch (tl.Name)
                            {
                                case "attachment":
                                    var names = new string?[keys.Length];
                                    for (int k = 0; k < keys.Length; k++)
                                    {
                                        string kw = $"{tw}[{k}]";
                                        // A missing name and a null name differ: null is a valid
                                        // key that hides the slot, while leaving the name out is a
                                        // fault.
                                        if (!keys[k].TryGetProperty("name", out var nv)) throw Fail(kw, "'name' is missing (use null to hide the slot)");
                                        if (nv.ValueKind == JsonValueKind.Null) names[k] = null;
                                        else if (nv.ValueKind == JsonValueKind.String) names[k] = nv.GetString();
                                        else throw Fail(kw, "'name' must be a string or null");
                                    }
                                    // The curves are not passed on, since there is nothing between
                                    // two names to interpolate. A "curve" on such a key is still
                                    // checked for a known value by Keys.
                                    t = new AttachmentTimeline(slot.Index, times, names);
                                    break;
                                case "color":
                                    var cols = new Color[keys.Length];
                                    for (int k = 0; k < keys.Length; k++)
                                    {
                                        string kw = $"{tw}[{k}]";
                                        // The colour has no default, unlike the values of bone
                                        // keys, so each key must give one.
                                        if (!keys[k].TryGetProperty("color", out var cv)) throw Fail(kw, "'color' is missing");
                                        cols[k] = ParseColor(cv, kw + ".color");
                                    }
                                    t = new ColorTimeline(slot.Index, times, cols, curves);
                                    break;
                                default: throw Fail(tw, "unknown slot timeline (expected attachment or color)");
                            }
                            duration = MathF.Max(duration, t.LastTime);
                            timelines.Add(t);
                        }
                    }
                }
                // Stays null when the animation has no "events" or an empty array, so an
                // EventTimeline is only built with at least one event.
                EventTimeline? evTimeline = null;
                if (an.Value.TryGetProperty("events", out var evs))
                {
                    if (evs.ValueKind != JsonValueKind.Array) throw Fail(where + ", events", "expected an array of { time, name }");
                    var list = new List<Event>();
                    int k = 0;
                    foreach (var ev in evs.EnumerateArray())
                    {
                        string kw = $"{where}, events[{k}]";
                        if (ev.ValueKind != JsonValueKind.Object) throw Fail(kw, "expected an object");
                        float time = Time(ev, kw);
                        var name = ReqString(ev, "name", kw);
                        // An animation can only fire events declared at the top level, and the
                        // declaration is attached to the event.
                        var data = _d.FindEvent(name) ?? throw Fail(kw, $"event '{name}' is not declared under \"events\"");
                        var e = new Event(time, data);
                        // Only values present on the key are assigned; for the rest the event
                        // keeps what its constructor gave it. A null "string" is a fault here,
                        // whereas in the declaration it counts as absent.
                        if (ev.TryGetProperty("int", out var iv)) e.Int = (int)Num(iv, kw + ".int");
                        if (ev.TryGetProperty("float", out var fv)) e.Float = Num(fv, kw + ".float");
                        if (ev.TryGetProperty("string", out var sv)) e.String = sv.ValueKind == JsonValueKind.String ? sv.GetString()! : throw Fail(kw, "'string' must be a string");
                        list.Add(e);
                        duration = MathF.Max(duration, time);
                        k++;
                    }
                    if (list.Count > 0) evTimeline = new EventTimeline(list.ToArray());
                }
                // An explicit duration can lengthen the animation, for example to hold the last
                // pose, but cannot cut keys off. With the last key at 1.2, a duration of 1.5 is
                // taken, 1.2 is accepted and 1.0 throws.
                if (an.Value.TryGetProperty("duration", out var dv))
                {
                    float dd = Num(dv, where + ".duration");
                    if (dd < duration) throw Fail(where, $"'duration' {dd} is shorter than its last key ({duration})");
                    duration = dd;
                }
                // AddAnimation replaces an earlier animation of the same name, so if a name occurs
                // twice in the file the later one stays.
                _d.AddAnimation(new Animation(an.Name, timelines.ToArray(), evTimeline, duration));
            }
        }

        /// <summary>
        /// Returns the key objects with their times and curves in arrays of equal length, where one
        /// index means the same key. The caller then reads the values of its own timeline kind from
        /// the objects. At least one key is guaranteed.
        /// </summary>
        private JsonElement[] Keys(JsonElement arr, string where, out float[] times, out CurveType[] curves)
        {
            if (arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() == 0) throw Fail(where, "expected a non-empty array of keys");
            var keys = new JsonElement[arr.GetArrayLength()];
            times = new float[keys.Length];
            curves = new CurveType[keys.Length];
            int i = 0;
            foreach (var k in arr.EnumerateArray())
            {
                string kw = $"{where}[{i}]";
                if (k.ValueKind != JsonValueKind.Object) throw Fail(kw, "expected an object");
                keys[i] = k;
                times[i] = Time(k, kw);
                // Times may repeat but not go back: 0, 0.5, 0.5 passes, while 0.5 followed by 0.2
                // fails.
                if (i > 0 && times[i] < times[i - 1]) throw Fail(kw, $"time {times[i]} comes before the previous key's {times[i - 1]}");
                var c = OptString(k, "curve", kw);
                // A missing or null curve means linear. The names are case-sensitive, so "Smooth"
                // is refused.
                curves[i] = c switch
                {
                    null or "linear" => CurveType.Linear,
                    "stepped" => CurveType.Stepped,
                    "smooth" => CurveType.Smooth,
                    _ => throw Fail(kw, $"unknown curve '{c}' (expected linear, stepped or smooth)"),
                };
                i++;
            }
            return keys;
        }

        /// <summary>
        /// The time is required and has no default. Zero is allowed.
        /// </summary>
        private float Time(JsonElement o, string where)
        {
            if (!o.TryGetProperty("time", out var t)) throw Fail(where, "'time' is missing");
            float v = Num(t, where + ".time");
            if (v < 0) throw Fail(where, $"time {v} is negative");
            return v;
        }

        private float Num(JsonElement v, string where)
        {
            // GetSingle throws an InvalidOperationException on other kinds, which would not say
            // where the fault is, so the kind is checked first.
            if (v.ValueKind != JsonValueKind.Number) throw Fail(where, $"expected a number, found {v.ValueKind.ToString().ToLowerInvariant()}");
            float f = v.GetSingle();
            // A number too large for a float, such as 1e60, comes back as infinity and is refused
            // here before it can spread into poses or durations.
            if (!float.IsFinite(f)) throw Fail(where, "number out of range");
            return f;
        }

        /// <summary>
        /// The default applies only when the property is absent. An explicit null goes to Num and
        /// fails, unlike in OptString, where null counts as absent.
        /// </summary>
        private float OptNum(JsonElement o, string prop, float def, string where) =>
            o.TryGetProperty(prop, out var v) ? Num(v, $"{where}.{prop}") : def;

        private string ReqString(JsonElement o, string prop, string where)
        {
            if (!o.TryGetProperty(prop, out var v)) throw Fail(where, $"'{prop}' is missing");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw Fail(where, $"'{prop}' must be a non-empty string");
            return v.GetString()!;
        }

        private string? OptString(JsonElement o, string prop, string where)
        {
            if (!o.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(where, $"'{prop}' must be a string");
            return v.GetString();
        }

        private Color ParseColor(JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(where, "expected a colour string like \"#RRGGBBAA\"");
            var s = v.GetString()!;
            // The leading # is optional, so "FF8000" and "#FF8000" give the same colour.
            var h = s.StartsWith('#') ? s[1..] : s;
            if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
                throw Fail(where, $"'{s}' is not a colour (expected #RRGGBB or #RRGGBBAA)");
            // Six digits carry no alpha, so they are moved up one byte and an opaque alpha is put
            // below: FF8000 becomes FF8000FF, which gives the bytes 255, 128, 0 and 255.
            if (h.Length == 6) x = (x << 8) | 0xFF;
            return Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        }
    }
}
