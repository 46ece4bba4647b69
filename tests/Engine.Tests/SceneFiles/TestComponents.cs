using System.Numerics;

namespace Frostling.Engine.Tests.SceneFiles;

public enum Mood
{
    Calm,
    Busy,
    Sleepy,
}

/// <summary>Plain data held by value inside a component.</summary>
public struct Stats
{
    public int hits;
    public float ratio;
    public Vector3 where;
}

/// <summary>One field of every plain kind a file can set.</summary>
public sealed class Probe : Component
{
    /// <summary>Every Probe built on this thread while a recorder is set (the all-or-nothing test watches a failed load with it).</summary>
    [ThreadStatic] public static List<Probe>? Recorder;

    public int count;
    public float speed;
    public double weight;
    public long big;
    public bool flag;
    public string? label;
    public Mood mood;
    public Vector2 size2;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int[] levels = Array.Empty<int>();
    public List<float> gaps = new();
    public List<Color> palette = new();
    public Material? material;
    public AudioClip? clip;
    public Stats stats;
    public int? maybe;
    [Field] private int secret = -1;
    public int started;

    public Probe() => Recorder?.Add(this);

    public int Secret => secret;

    public float Scale { get; set; }

    public float ReadOnlyScale { get; private set; }

    protected internal override void OnStart() => started++;
}

/// <summary>References of every kind: objects, transforms, components, lists of them, templates.</summary>
public sealed class Linker : Component
{
    public SceneObject? target;
    public Transform? anchor;
    public Probe? partner;
    public Component? anyComponent;
    public List<SceneObject> items = new();
    public Transform[] targets = Array.Empty<Transform>();
    public SceneObject? template;
    public Probe? templateProbe;
    public SceneObject[] handPrefab = Array.Empty<SceneObject>();
}

/// <summary>Methods for bindings to call.</summary>
public sealed class Receiver : Component
{
    public int total;
    public int pings;
    public Mood lastMood;

    public void Add(int amount) => total += amount;

    public void Ping() => pings++;

    public void SetMood(Mood mood) => lastMood = mood;
}

/// <summary>A button-like component with a list of bindings run on a click.</summary>
public sealed class Clicker : Component
{
    public List<MethodBinding> onClick = new();
    public MethodBinding? single;

    public void Click()
    {
        foreach (var b in onClick) b.Invoke();
    }
}

/// <summary>Shares its simple name with <see cref="Other.Twin"/>.</summary>
public sealed class Twin : Component
{
    public int a;
}

public sealed class Spinner : Component
{
    public float degreesPerSecond;

    /// <summary>A setter that refuses some values, as real components do.</summary>
    public float Limit
    {
        get => _limit;
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the limit cannot be negative");
    }

    private float _limit;

    protected internal override void OnFrame() => Transform.Rotate(0, degreesPerSecond * Time.DeltaTime, 0);
}
