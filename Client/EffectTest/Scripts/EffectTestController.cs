using System.Globalization;
using System.Numerics;
using Plat.Engine;

/// <summary>
/// Shows effect templates one at a time at the spawn points, switching on keys or on a timer,
/// with a short status and help text on screen.
/// </summary>
public class EffectTestController : Component
{
    private static readonly Color HintColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color HelpColor = new(0.8f, 0.8f, 0.8f, 1f);

    [Header("特效预制体列表（将要测试的预制体拖入此列表）")]
    public Template?[]? effectPrefabs;

    [Header("挂载点列表（特效将在这些点生成）")]
    public Transform?[]? spawnPoints;

    [Header("控制参数")]
    [Tooltip("自动轮播间隔（秒），0 = 禁用自动播放")]
    public float autoPlayInterval;

    public bool loopEffects = true;

    [Header("按键绑定")]
    public KeyCode nextKey = KeyCode.RightArrow;

    public KeyCode prevKey = KeyCode.LeftArrow;

    public KeyCode replayKey = KeyCode.Space;

    public KeyCode clearKey = KeyCode.C;

    private int _currentIndex;
    private readonly List<SceneObject> _activeInstances = new();
    private float _autoPlayTimer;

    // The labels' styles and texts, made again only when what they show changes: a frame allocates nothing.
    private readonly GuiStyle _hintStyle = Style(14, HintColor);
    private readonly GuiStyle _statusStyle = Style(16, Color.White);
    private readonly GuiStyle _helpStyle = Style(13, HelpColor);
    private string _statusText = "";
    private (int Index, int Count, string Name) _statusShown = (-1, -1, "");
    private string _intervalText = "";
    private float _intervalShown = float.NaN;

    protected override void OnFirstFrame()
    {
        if (effectPrefabs is { Length: > 0 })
            SpawnEffect(CurrentIndexInRange());
    }

    protected override void OnUpdate()
    {
        HandleInput();
        HandleAutoPlay();
    }

    protected override void OnGui()
    {
        if (effectPrefabs is not { Length: > 0 })
        {
            ScreenGui.Label(new RectF(10, 10, 600, 30), "[EffectTest] 请在 Inspector 中将特效预制体拖入 Effect Prefabs 列表！", _hintStyle);
            return;
        }
        var index = CurrentIndexInRange();
        var current = effectPrefabs[index];
        var name = current.Alive() ? current.Name : "(空)";
        if (_statusShown != (index, effectPrefabs.Length, name))
        {
            _statusShown = (index, effectPrefabs.Length, name);
            _statusText = string.Format(CultureInfo.InvariantCulture, "当前特效 [{0}/{1}]: {2}", index + 1, effectPrefabs.Length, name);
        }
        ScreenGui.Label(new RectF(10, 10, 600, 30), _statusText, _statusStyle);
        // Fixed text: it does not follow rebound keys.
        ScreenGui.Label(new RectF(10, 40, 600, 30), "← → 切换特效 | Space 重播 | C 清除", _helpStyle);
        if (autoPlayInterval > 0)
        {
            if (!_intervalShown.Equals(autoPlayInterval))
            {
                _intervalShown = autoPlayInterval;
                _intervalText = string.Format(CultureInfo.InvariantCulture, "自动轮播间隔: {0}s", autoPlayInterval);
            }
            ScreenGui.Label(new RectF(10, 65, 600, 30), _intervalText, _helpStyle);
        }
    }

    /// <summary>Steps to the next template, wrapping to the first, and shows it.</summary>
    public void ShowNext()
    {
        if (effectPrefabs is not { Length: > 0 })
            return;
        _currentIndex = (_currentIndex + 1) % effectPrefabs.Length;
        SpawnEffect(_currentIndex);
    }

    /// <summary>Steps to the previous template, wrapping to the last, and shows it.</summary>
    public void ShowPrev()
    {
        if (effectPrefabs is not { Length: > 0 })
            return;
        var n = effectPrefabs.Length;
        _currentIndex = (n + _currentIndex - 1) % n;
        SpawnEffect(_currentIndex);
    }

    private void SpawnEffect(int index)
    {
        ClearActiveEffects();
        if (effectPrefabs is not { Length: > 0 })
            return;
        var template = effectPrefabs[index];
        if (!template.Alive())
            return;
        if (spawnPoints is not { Length: > 0 })
        {
            _activeInstances.Add(Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        }
        else
        {
            foreach (var point in spawnPoints)
            {
                if (point.Alive())
                    _activeInstances.Add(Scene.Instantiate(template, point.Position, point.Rotation, point));
            }
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[EffectTest] 播放特效 [{0}/{1}]: {2}", index + 1, effectPrefabs.Length, template.Name));
    }

    private void ClearActiveEffects()
    {
        foreach (var instance in _activeInstances)
        {
            if (instance.Alive())
                Scene.Destroy(instance);
        }
        _activeInstances.Clear();
    }

    private void HandleInput()
    {
        if (Input.GetKeyDown(nextKey))
            ShowNext();
        if (Input.GetKeyDown(prevKey))
            ShowPrev();
        if (Input.GetKeyDown(replayKey))
            SpawnEffect(CurrentIndexInRange());
        if (Input.GetKeyDown(clearKey))
            ClearActiveEffects();
    }

    private void HandleAutoPlay()
    {
        if (autoPlayInterval <= 0)
            return;
        _autoPlayTimer += FrameTime.Delta;
        if (_autoPlayTimer >= autoPlayInterval)
        {
            // The excess is dropped on purpose: each interval starts from zero.
            _autoPlayTimer = 0;
            ShowNext();
        }
    }

    // The template list can be made shorter while the scene runs; the last template stands in for
    // an index that fell off the end. Only meaningful while the list is not empty.
    private int CurrentIndexInRange()
    {
        var n = effectPrefabs?.Length ?? 0;
        if (n > 0 && _currentIndex >= n)
            _currentIndex = n - 1;
        return _currentIndex;
    }

    private static GuiStyle Style(int fontSize, Color color) =>
        new(ScreenGui.Skin.Label) { FontSize = fontSize, NormalTextColor = color };
}
