using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>Text in its rectangle: line feeds, alignment and colour tags; "" draws nothing.</summary>
/// <remarks>
/// With <see cref="Wrap"/> on, lines also break where they reach the rectangle's width (see <see cref="LineBreaking"/>),
/// and a text still taller than the rectangle is drawn smaller, a unit at a time down to <see cref="MinFontSize"/>,
/// before the lines that do not fit are left out. The text is split into runs once per change and laid out once per
/// font size and rectangle, so steady frames allocate nothing. Without wrapping each run is measured whole; only a
/// wrapped text is measured per character, to find where its lines break.
/// </remarks>
public sealed class UiLabel : Component
{
    private readonly List<TextRun> _runs = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<float> _lineWidths = new();
    private Unit[] _units = [];
    private int _unitCount;
    private string _text = "";
    private float _fontSize = 24f;
    private float _minFontSize = 12f;
    private bool _wrap;
    private bool _runsDirty = true;
    private bool _unitsDirty = true;
    private int _lineCount;
    private IPlatformBackend? _measuredWith;
    private float _measuredSize = -1f;
    private float _measuredWidth = -1f;
    private float _measuredHeight = -1f;
    private float _drawSize;
    private int _shownLines;

    /// <summary>A piece of one laid-out line in one colour.</summary>
    private readonly record struct Piece(string Text, int Line, float Width, bool HasColor, Color Color);

    /// <summary>One character (or surrogate pair) of a run, the smallest thing a line is broken around.</summary>
    private record struct Unit(int Run, int Start, int Length, int Line, string Text, float Width);

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal))
                return;
            _text = value;
            _runsDirty = true;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        // Zero, negative, NaN and infinite sizes all become 1.
        set => _fontSize = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Break lines at the rectangle's width and shrink the text to fit its height.</summary>
    public bool Wrap
    {
        get => _wrap;
        // No invalidation needed: the layout's key holds the width and height that wrapping gives.
        set => _wrap = value;
    }

    /// <summary>The smallest size a wrapped text is shrunk to before lines are left out.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set
        {
            var min = value > 0 && float.IsFinite(value) ? value : 1f;
            if (min == _minFontSize)
                return;
            _minFontSize = min;
            _measuredWith = null;
        }
    }

    /// <summary>The colour of text outside colour tags.</summary>
    public Color Color { get; set; } = Color.White;

    public LabelAlignment Alignment { get; set; } = LabelAlignment.UpperLeft;

    /// <summary>The coloured runs of the current text, for tests and tools.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureRuns();
            return _runs;
        }
    }

    private void EnsureRuns()
    {
        if (!_runsDirty)
            return;
        _lineCount = RichText.Parse(_text, _runs);
        _runsDirty = false;
        _unitsDirty = true;
        _measuredWith = null;
    }

    /// <summary>Splits the runs into characters, once per text, the first time the text is laid out wrapped.</summary>
    private void EnsureUnits()
    {
        if (!_unitsDirty)
            return;
        _unitCount = 0;
        for (var r = 0; r < _runs.Count; r++)
        {
            var s = _runs[r].Text;
            for (var i = 0; i < s.Length;)
            {
                var len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
                if (_unitCount == _units.Length)
                    Array.Resize(ref _units, Math.Max(16, _units.Length * 2));
                _units[_unitCount++] = new Unit(r, i, len, _runs[r].Line, s.Substring(i, len), 0f);
                i += len;
            }
        }
        _unitsDirty = false;
    }

    private void EnsureLayout(IPlatformBackend backend, RectF rect)
    {
        EnsureRuns();
        var width = _wrap ? rect.Width : float.PositiveInfinity;
        var height = _wrap ? rect.Height : float.PositiveInfinity;
        if (ReferenceEquals(_measuredWith, backend) && _measuredSize == _fontSize && _measuredWidth.Equals(width) && _measuredHeight.Equals(height))
            return;
        var size = _fontSize;
        while (true)
        {
            var lines = _wrap ? LayoutWrapped(backend, size, width) : LayoutRuns(backend, size);
            if (lines * size <= height || size <= _minFontSize)
            {
                _shownLines = lines * size <= height ? lines : Math.Max(1, Math.Min(lines, (int)(height / size)));
                break;
            }
            size = Math.Max(_minFontSize, size - 1f);
        }
        _drawSize = size;
        _measuredWith = backend;
        _measuredSize = _fontSize;
        _measuredWidth = width;
        _measuredHeight = height;
    }

    /// <summary>Lays the runs out on their own lines, one piece each, at <paramref name="size"/>; returns the line count.</summary>
    private int LayoutRuns(IPlatformBackend backend, float size)
    {
        _pieces.Clear();
        _lineWidths.Clear();
        var r = 0;
        for (var line = 0; line < _lineCount; line++)
        {
            var lineWidth = 0f;
            for (; r < _runs.Count && _runs[r].Line == line; r++)
            {
                var run = _runs[r];
                var w = backend.MeasureText(run.Text, size).X;
                _pieces.Add(new Piece(run.Text, line, w, run.HasColor, run.Color));
                lineWidth += w;
            }
            _lineWidths.Add(lineWidth);
        }
        return _lineCount;
    }

    /// <summary>Breaks the runs into lines no wider than <paramref name="maxWidth"/> at <paramref name="size"/>; returns the line count.</summary>
    private int LayoutWrapped(IPlatformBackend backend, float size, float maxWidth)
    {
        EnsureUnits();
        var units = _units.AsSpan(0, _unitCount);
        for (var i = 0; i < units.Length; i++)
            units[i].Width = backend.MeasureText(units[i].Text, size).X;
        _pieces.Clear();
        _lineWidths.Clear();
        var u = 0;
        for (var logical = 0; logical < _lineCount; logical++)
        {
            var first = u;
            while (u < units.Length && units[u].Line == logical)
                u++;
            var start = first;
            if (start == u)
                _lineWidths.Add(0f);
            while (start < u)
            {
                var end = LineEnd(units[..u], start, maxWidth);
                var shown = end;
                if (end < u)
                {
                    // A wrapped line drops the spaces it ended on.
                    while (shown > start && LineBreaking.IsSpace(units[shown - 1].Text))
                        shown--;
                }
                AddLine(units, start, shown);
                start = end;
                while (start < u && LineBreaking.IsSpace(units[start].Text))
                    start++;
            }
        }
        return _lineWidths.Count;
    }

    /// <summary>
    /// Where the line that starts at <paramref name="start"/> ends: the last break opportunity before the width is
    /// passed, or, in a token longer than the line, the last unit that fits. Spaces may hang past the width.
    /// </summary>
    private static int LineEnd(ReadOnlySpan<Unit> units, int start, float maxWidth)
    {
        var w = 0f;
        var lastBreak = -1;
        var i = start;
        for (; i < units.Length; i++)
        {
            if (i > start && LineBreaking.CanBreakBetween(units[i - 1].Text, units[i].Text))
                lastBreak = i;
            if (i > start && w + units[i].Width > maxWidth && !LineBreaking.IsSpace(units[i].Text))
                break;
            w += units[i].Width;
        }
        if (i == units.Length)
            return i;
        if (lastBreak > start)
            return lastBreak;
        // No opportunity on this line: break inside the token, keeping a closing mark with the character before it.
        return LineBreaking.IsNoStart(units[i].Text) && i - 1 > start ? i - 1 : i;
    }

    private void AddLine(ReadOnlySpan<Unit> units, int start, int end)
    {
        var line = _lineWidths.Count;
        var lineWidth = 0f;
        for (var i = start; i < end;)
        {
            var run = units[i].Run;
            var from = units[i].Start;
            var w = 0f;
            var j = i;
            for (; j < end && units[j].Run == run; j++)
                w += units[j].Width;
            var r = _runs[run];
            var length = units[j - 1].Start + units[j - 1].Length - from;
            var text = from == 0 && length == r.Text.Length ? r.Text : r.Text.Substring(from, length);
            _pieces.Add(new Piece(text, line, w, r.HasColor, r.Color));
            lineWidth += w;
            i = j;
        }
        _lineWidths.Add(lineWidth);
    }

    internal void Draw(DrawList ui, RectF rect, float alpha)
    {
        if (_text.Length == 0 || alpha <= 0f)
            return;
        EnsureLayout(GameLoop.Backend, rect);
        if (_pieces.Count == 0)
            return;
        var size = _drawSize;
        var blockHeight = _shownLines * size;
        var vertical = (int)Alignment / 3;
        var horizontal = (int)Alignment % 3;
        var y = vertical switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.YMax - blockHeight,
        };
        var piece = 0;
        for (var l = 0; l < _shownLines; l++)
        {
            var x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - _lineWidths[l]) / 2f,
                _ => rect.XMax - _lineWidths[l],
            };
            for (; piece < _pieces.Count && _pieces[piece].Line == l; piece++)
            {
                var p = _pieces[piece];
                var c = p.HasColor ? p.Color : Color;
                var a = c.A * alpha;
                if (a > 0f)
                    ui.Text(p.Text, new Vector2(x, y), size, c.WithAlpha(a));
                x += p.Width;
            }
            y += size;
        }
    }
}
