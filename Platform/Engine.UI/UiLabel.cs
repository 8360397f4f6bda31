/*
 * Draws rich text by turning it into coloured runs, measuring them and placing them line by line.
 * Setting the text only marks the runs dirty; reading the runs or drawing parses them, and drawing
 * then measures each run with the current backend. The measured widths and heights are kept until
 * the text, font size or backend changes. Drawing needs that order, since the layout arrays are
 * indexed by run and by line of the latest parse.
 */
using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>Text in its rectangle: line feeds, alignment and colour tags; "" draws nothing.</summary>
/// <remarks>The text is split into runs once per change and measured once per font size, so steady frames allocate nothing.</remarks>
public sealed class UiLabel : Component
{
    private readonly List<TextRun> _runs = new();
    private string _text = "";
    private float _fontSize = 24f;
    private bool _runsDirty = true;
    private int _lineCount;
    /// <summary>
    /// These arrays only grow, so entries past the current run or line count may be stale; loops
    /// must stop at the counts, not at Length.
    /// </summary>
    private float[] _runWidths = [];
    private float[] _lineWidths = [];
    private float[] _lineHeights = [];
    private IPlatformBackend? _measuredWith;
    private float _measuredSize = -1f;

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
        // Forgetting the backend forces a new measurement even when the font size is unchanged.
        _measuredWith = null;
    }

    private void EnsureLayout(IPlatformBackend backend)
    {
        EnsureRuns();
        if (ReferenceEquals(_measuredWith, backend) && _measuredSize == _fontSize)
            return;
        if (_runWidths.Length < _runs.Count)
            _runWidths = new float[_runs.Count];
        if (_lineWidths.Length < _lineCount)
        {
            _lineWidths = new float[_lineCount];
            _lineHeights = new float[_lineCount];
        }
        Array.Clear(_lineWidths, 0, _lineCount);
        // Each line starts at the font size, so a line without runs still takes up vertical space.
        Array.Fill(_lineHeights, _fontSize, 0, _lineCount);
        for (var i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            var size = backend.MeasureText(r.Text, _fontSize);
            _runWidths[i] = size.X;
            _lineWidths[r.Line] += size.X;
            _lineHeights[r.Line] = Math.Max(_lineHeights[r.Line], size.Y);
        }
        _measuredWith = backend;
        _measuredSize = _fontSize;
    }

    internal void Draw(DrawList ui, RectF rect, float alpha)
    {
        if (_text.Length == 0 || alpha <= 0f)
            return;
        EnsureLayout(GameLoop.Backend);
        if (_runs.Count == 0)
            return;
        var blockHeight = 0f;
        for (var l = 0; l < _lineCount; l++)
            blockHeight += _lineHeights[l];
        // Alignment is read as a 3 by 3 grid in row order: value 5 gives row 1 and column 2, so
        // centred vertically and flush right.
        var vertical = (int)Alignment / 3;
        var horizontal = (int)Alignment % 3;
        var y = vertical switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.YMax - blockHeight,
        };
        // The run index carries on from line to line, so runs must be ordered by line; one out of
        // order would stop all later runs from drawing.
        var run = 0;
        for (var l = 0; l < _lineCount; l++)
        {
            var x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - _lineWidths[l]) / 2f,
                _ => rect.XMax - _lineWidths[l],
            };
            for (; run < _runs.Count && _runs[run].Line == l; run++)
            {
                var r = _runs[run];
                var c = r.HasColor ? r.Color : Color;
                var a = c.A * alpha;
                if (a > 0f)
                    ui.Text(r.Text, new Vector2(x, y), _fontSize, c.WithAlpha(a));
                // Advances past fully transparent runs too, so the text after them keeps its
                // place.
                x += _runWidths[run];
            }
            y += _lineHeights[l];
        }
    }
}
