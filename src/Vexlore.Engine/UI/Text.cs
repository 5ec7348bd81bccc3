namespace Vexlore.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in a rect. Lines are laid out only when the text, font, size, rect or wrapping change,
/// and drawn as slices of the one string, so a steady label costs no allocation.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;

    public string text { get => _text; set { value ??= ""; if (!ReferenceEquals(value, _text) && value != _text) { _text = value; _dirty = true; } } }
    /// <summary>The font; the game's default font when null.</summary>
    public Font? font { get => _font; set { if (_font != value) { _font = value; _dirty = true; } } }
    public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); _dirty = true; } } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; _dirty = true; } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { _hOverflow = value; _dirty = true; } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { _vOverflow = value; _dirty = true; } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; _dirty = true; } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; _dirty = true; } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; _dirty = true; } }
    /// <summary>Outline drawn with the text when no <see cref="Outline"/> component is present and the width is above 0.</summary>
    public Color outlineColor = Color.black;
    public float outlineWidth;

    private bool _dirty = true;
    private Rect _layoutRect;
    private Font? _layoutFont;
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];
    private int _lineCount;
    private float _lineHeight;
    private int _usedSize;
    private bool _wordCut;
    private float _preferredWidth;

    public int lineCount { get { EnsureLayout(rectTransform.rect); return _lineCount; } }
    /// <summary>Font size after best fit.</summary>
    public int usedFontSize { get { EnsureLayout(rectTransform.rect); return _usedSize; } }
    /// <summary>Width of the widest laid-out line (after best fit).</summary>
    public float preferredWidth { get { EnsureLayout(rectTransform.rect); return _preferredWidth; } }
    public float preferredHeight { get { EnsureLayout(rectTransform.rect); return _lineCount * _lineHeight; } }

    /// <summary>True when a word wider than the box had to be cut across two lines.</summary>
    public bool wordCut { get { EnsureLayout(rectTransform.rect); return _wordCut; } }

    /// <summary>Laid-out line <paramref name="i"/> as a new string (for checks and tools; drawing uses slices).</summary>
    public string GetLine(int i) { EnsureLayout(rectTransform.rect); return _text.Substring(_lineStart[i], _lineLength[i]); }

    /// <summary>Width of laid-out line <paramref name="i"/>.</summary>
    public float GetLineWidth(int i) { EnsureLayout(rectTransform.rect); return _lineWidth[i]; }

    public override void SetAllDirty() => _dirty = true;

    internal override void OnCloned(Component source)
    {
        _lineStart = new int[4]; _lineLength = new int[4]; _lineWidth = new float[4]; _lineCount = 0; _dirty = true;
        _breakBefore = Array.Empty<bool>();
    }

    private static Font? ResolveFont(Font? f) => f ?? UIRuntime.DefaultFont;

    private void EnsureLayout(Rect rect)
    {
        var f = ResolveFont(_font);
        if (!_dirty && rect.width == _layoutRect.width && rect.height == _layoutRect.height && ReferenceEquals(f, _layoutFont)) return;
        _dirty = false; _layoutRect = rect; _layoutFont = f;
        _preferredWidth = 0;
        if (!_bestFit) { Layout(f, _fontSize, rect.width); return; }
        int size = Math.Max(_maxSize, 1);
        int min = Math.Max(1, Math.Min(_minSize, size));
        for (; size > min; size--)
        {
            Layout(f, size, rect.width);
            // a size that has to cut a word in two is too big, though the pieces fit
            bool fits = _lineCount * _lineHeight <= rect.height + 0.01f && !_wordCut;
            if (fits && _hOverflow == HorizontalWrapMode.Overflow)
                for (int i = 0; i < _lineCount; i++) if (_lineWidth[i] > rect.width + 0.01f) { fits = false; break; }
            if (fits) return;
        }
        Layout(f, min, rect.width);
    }

    private void AddLine(int start, int length, float width)
    {
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2); Array.Resize(ref _lineLength, _lineCount * 2); Array.Resize(ref _lineWidth, _lineCount * 2);
        }
        _lineStart[_lineCount] = start; _lineLength[_lineCount] = length; _lineWidth[_lineCount] = width;
        _lineCount++;
        if (width > _preferredWidth) _preferredWidth = width;
    }

    private static bool IsWide(char ch) => ch >= 0x2E80;

    private void Layout(Font? f, int size, float maxWidth)
    {
        _lineCount = 0; _usedSize = size; _preferredWidth = 0; _wordCut = false;
        var m = TextMetrics.Measurer;
        var s = _text;
        _lineHeight = m.Measure(f, size, "A").y * _lineSpacing;
        if (s.Length == 0 || size <= 0) return;
        bool wrap = _hOverflow == HorizontalWrapMode.Wrap && maxWidth > 0;
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? s.Length : nl;
            if (!wrap) AddLine(lineStart, paraEnd - lineStart, m.Measure(f, size, s.AsSpan(lineStart, paraEnd - lineStart)).x);
            else WrapParagraph(f, size, maxWidth, lineStart, paraEnd);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
    }

    // where a line may start inside this paragraph's Thai, indexed from the paragraph's start
    private bool[] _breakBefore = Array.Empty<bool>();

    private bool MarkThaiBreaks(string s, int start, int end)
    {
        int i = start;
        while (i < end && !ThaiWordBreaker.IsThai(s[i])) i++;
        if (i == end) return false;
        int n = end - start;
        if (_breakBefore.Length < n) _breakBefore = new bool[Math.Max(n, _breakBefore.Length * 2)];
        Array.Clear(_breakBefore, 0, n);
        ThaiWordBreaker.MarkBreaks(s, start, end, _breakBefore);
        return true;
    }

    private void WrapParagraph(Font? f, int size, float maxWidth, int start, int end)
    {
        var m = TextMetrics.Measurer;
        var s = _text;
        if (start == end) { AddLine(start, 0, 0); return; }
        bool thai = MarkThaiBreaks(s, start, end);
        int ls = start;
        while (ls < end)
        {
            float w = 0;
            int lastBreak = -1; // index where the next line may start
            int i = ls;
            for (; i < end; i++)
            {
                char ch = s[i];
                float cw = m.Measure(f, size, s.AsSpan(i, 1)).x;
                if (w + cw > maxWidth && i > ls && ch != ' ') break;
                w += cw;
                // Thai puts a space before its repeat mark ๆ, which must not start a line
                if (ch == ' ') { if (i + 1 >= end || !ThaiWordBreaker.IsFollowing(s[i + 1])) lastBreak = i + 1; }
                else if (IsWide(ch)) lastBreak = i + 1;
                else if (i + 1 < end && IsWide(s[i + 1])) lastBreak = i + 1;
                else if (thai && i + 1 < end && _breakBefore[i + 1 - start]) lastBreak = i + 1;
            }
            bool forced = i < end && lastBreak <= ls;
            int next = i >= end ? end : forced ? i : lastBreak;
            if (forced) _wordCut = true;
            // a word wider than the line is cut, but never between a letter and its vowel or tone mark
            if (forced && thai)
            {
                var para = s.AsSpan(start, end - start);
                int back = next;
                while (back > ls && ThaiWordBreaker.InsideCluster(para, back - start)) back--;
                if (back > ls) next = back;
                else while (next < end && ThaiWordBreaker.InsideCluster(para, next - start)) next++;
                // a word that fits but for its repeat mark keeps the mark and runs a little over
                int after = next;
                while (after < end && s[after] == ' ') after++;
                if (after > next && after < end && ThaiWordBreaker.IsFollowing(s[after]))
                {
                    next = after + 1;
                    while (next < end && ThaiWordBreaker.InsideCluster(para, next - start)) next++;
                }
            }
            int len = next - ls;
            // trailing spaces do not count toward the width or the alignment
            while (len > 0 && s[ls + len - 1] == ' ') len--;
            AddLine(ls, len, m.Measure(f, size, s.AsSpan(ls, len)).x);
            ls = next;
            while (ls < end && s[ls] == ' ') ls++;
        }
    }

    protected internal override void EmitGraphic(ref UIDrawContext ctx, in Matrix2D m, Rect rect)
    {
        if (_text.Length == 0) return;
        var c = FinalColor(ctx);
        if (c.a <= 0f) return;
        EnsureLayout(rect);
        if (_lineCount == 0) return;
        var f = _layoutFont;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        int shown = _lineCount;
        if (_vOverflow == VerticalWrapMode.Truncate && _lineHeight > 0)
            shown = Math.Clamp((int)((rect.height + 0.5f) / _lineHeight), 1, _lineCount);
        float total = shown * _lineHeight;
        float top = row == 0 ? rect.yMax : row == 1 ? rect.center.y + total / 2 : rect.yMin + total;
        var sc = m.Scale;
        bool screen = ctx.Space == DrawSpace.Screen;
        // screen text is rasterised at its final pixel size so it stays crisp under a scaled canvas
        float drawSize = screen ? _usedSize * sc.y : _usedSize;
        var drawScale = screen ? new Vector2(sc.y != 0 ? sc.x / sc.y : 1f, 1f) : sc;
        Color oc = outlineColor; float ow = outlineWidth;
        var outline = gameObject.GetComponent<Outline>();
        if (outline != null && outline.enabled)
        {
            oc = outline.effectColor; ow = MathF.Abs(outline.effectDistance.x);
            // the host multiplies the outline by the text alpha already
            if (!outline.useGraphicAlpha && c.a > 0f) oc.a /= c.a;
        }
        if (screen) ow *= sc.y;
        float rot = m.RotationDeg;
        for (int i = 0; i < shown; i++)
        {
            float w = _lineWidth[i];
            float x = col == 0 ? rect.xMin : col == 1 ? rect.center.x - w / 2 : rect.xMax - w;
            float y = top - i * _lineHeight;
            var added = ctx.List.AddText();
            ref var it = ref added.Item;
            it.Space = ctx.Space;
            it.Bucket = ctx.Bucket;
            it.Layer = ctx.Layer;
            it.Order = ctx.Order;
            it.Clip = ctx.Clip;
            it.Color = c;
            ref var t = ref added.Text;
            t.Text = _text;
            t.TextStart = _lineStart[i];
            t.TextLength = _lineLength[i];
            t.Font = f;
            t.FontSize = drawSize;
            t.Origin = m.MultiplyPoint(new Vector2(x, y));
            t.Scale = drawScale;
            t.Rotation = rot;
            t.OutlineColor = oc;
            t.OutlineWidth = ow;
            // the corners give the host and the tests the line's box
            it.P0 = m.MultiplyPoint(new Vector2(x, y - _lineHeight));
            it.P1 = m.MultiplyPoint(new Vector2(x + w, y - _lineHeight));
            it.P2 = m.MultiplyPoint(new Vector2(x + w, y));
            it.P3 = t.Origin;
        }
    }
}
