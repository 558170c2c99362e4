using Quarl;
using Quarl.Animation;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// A text whose characters jump one after another along a curve, in repeating waves (a loading
/// indicator). Characters of <see cref="_filterTexts"/> never jump. Character n is the n-th character of
/// the drawn text and owns quad n.
/// </summary>
public class JumpText : Text
{
    public bool _isPlaying = true;
    public AnimationCurve? _curve;
    public float _jumpHeight = 20f;
    public float _interval = 0.25f;
    public float _nextInterval = 2f;
    public bool _waitWaveEnd = true;
    public string _filterTexts = ".,。？%…";
    public bool _skipFilterWait = true;
    private int _jumpIndex = -1;
    private bool _isWave;
    private bool _hasChar;
    private int _lastCharIndex = -1;
    private bool _isCount;
    private float _animLen = 1.5f;
    private List<float>? _charAnimTickerList;
    private List<int>? _filterList;
    private float _ticker = 1f;

    // The drawn characters the per-character lists were made for; a new text makes new lists.
    private string? m_listedText;

    public int JumpIndex => _jumpIndex;
    public bool IsWave => _isWave;
    public bool HasChar => _hasChar;
    public bool IsCounting => _isCount;
    public int LastCharIndex => _lastCharIndex;
    public float AnimLength => _animLen;

    /// <summary>Per drawn character: seconds since its jump began, −1 while it rests.</summary>
    public IReadOnlyList<float> CharTimers => (IReadOnlyList<float>?)_charAnimTickerList ?? Array.Empty<float>();

    protected override void OnEnable()
    {
        base.OnEnable();
        InitState();
    }

    /// <summary>Makes the per-character lists for the text and finds the characters that jump.</summary>
    public void InitState()
    {
        _charAnimTickerList ??= new List<float>();
        _filterList ??= new List<int>();
        _charAnimTickerList.Clear();
        _filterList.Clear();
        var chars = DrawnCharacters();
        m_listedText = chars;
        for (int i = 0; i < chars.Length; i++)
        {
            _charAnimTickerList.Add(-1f);
            _filterList.Add(-1);
        }
        CheckFilter();
        if (_curve is { KeyCount: > 0 }) _animLen = _curve.EndTime;
    }

    public void CheckFilter()
    {
        var chars = m_listedText ?? DrawnCharacters();
        if (_filterList is null) return;
        foreach (char f in _filterTexts ?? string.Empty)
            for (int i = 0; i < chars.Length && i < _filterList.Count; i++)
                if (chars[i] == f) _filterList[i] = 1;
        _hasChar = false;
        for (int i = 0; i < _filterList.Count; i++)
        {
            if (_filterList[i] >= 0) continue;
            _hasChar = true;
            _lastCharIndex = i;
        }
    }

    // Quads follow the characters the text draws, so markup tags (which draw nothing) are left out.
    private string DrawnCharacters() => SupportRichText ? RichTextMarkup.StripTags(Value) : Value;

    // A text changed while the waves run gets lists of its own length and filter, and the wave starts over.
    private void FollowTextChange()
    {
        if (_charAnimTickerList is null || string.Equals(m_listedText, DrawnCharacters(), StringComparison.Ordinal)) return;
        _jumpIndex = -1;
        _isWave = false;
        _isCount = false;
        InitState();
    }

    protected override void Update()
    {
        FollowTextChange();
        if (!_isPlaying || !_hasChar) return;
        if (!_waitWaveEnd) TickerToNext();
        else if (_isCount) _ticker = _interval + _nextInterval;
        else if (_jumpIndex != -1 || !_isWave) TickerToNext();
        SetCharListHeight();
        MarkVerticesDirty();
    }

    public void TickerToNext()
    {
        _ticker -= GameTime.DeltaTime;
        if (_ticker > 0) return;
        _ticker = _interval;
        ToNextCharIndex();
    }

    public void ToNextCharIndex()
    {
        int count = _filterList?.Count ?? 0;
        while (true)
        {
            _jumpIndex++;
            if (_jumpIndex >= count)
            {
                _jumpIndex = -1;
                _isCount = true;
                return;
            }
            if (!_skipFilterWait) return;
            if (_filterList![_jumpIndex] <= 0) return;
        }
    }

    public void SetCharListHeight()
    {
        var timers = _charAnimTickerList;
        if (timers is null) return;
        if (_jumpIndex >= 0 && _jumpIndex < timers.Count)
        {
            if (_curve is null)
            {
                ZNLUtil.ZNLLogError(this, "no action curve!");
                return;
            }
            if (!_waitWaveEnd || timers[_jumpIndex] < 0)
            {
                timers[_jumpIndex] = 0f;
                _isWave = true;
            }
        }
        float dt = GameTime.DeltaTime;
        bool jumping = false;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i] < 0) continue;
            timers[i] += dt;
            if (timers[i] >= _animLen)
            {
                timers[i] = -1f;
                if (i == _lastCharIndex)
                {
                    _isWave = false;
                    _isCount = false;
                }
            }
            else jumping = true;
        }
        // A jump shorter than the interval lands before the wave passes the end of the text; once the
        // wave is through and nothing jumps any more, it is over and the next one may come.
        if (_isCount && !jumping && _jumpIndex == -1)
        {
            _isWave = false;
            _isCount = false;
        }
    }

    protected override void ModifyQuads(Span<UIVertex> quads) => ChangeTextVertex(quads);

    /// <summary>Lifts the quads of the jumping characters by the curve's value times <see cref="_jumpHeight"/>.</summary>
    public void ChangeTextVertex(Span<UIVertex> vertices)
    {
        FollowTextChange();
        for (int v = 0; v < vertices.Length; v++) SetPosition(vertices, v, v / 4);
    }

    public void SetPosition(Span<UIVertex> vertices, int index, int jumpIndex)
    {
        var timers = _charAnimTickerList;
        if (timers is null || jumpIndex >= timers.Count)
        {
            ZNLUtil.ZNLLogError(this, "char number error");
            return;
        }
        if (_filterList![jumpIndex] > 0 || timers[jumpIndex] < 0 || _curve is null) return;
        vertices[index].Position.Y += _curve.Evaluate(timers[jumpIndex]) * _jumpHeight;
    }

    /// <summary>Sets a curve rising to 1 at 0.3 s and back to 0 at 0.75 s when the text has none.</summary>
    public void CreateDefaultCurve()
    {
        _curve ??= new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(0.75f, 0f));
    }

    /// <summary>Sets the text to "Now Loading.." when it is empty.</summary>
    public void InitDefaultText()
    {
        if (string.IsNullOrEmpty(Value)) Value = "Now Loading..";
    }
}
