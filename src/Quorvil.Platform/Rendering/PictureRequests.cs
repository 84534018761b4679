using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Rendering;

/// <summary>How a model picture is composed: the view angles and how much of the square the model fills.</summary>
public readonly record struct PictureFraming
{
    /// <summary>The angles of the house camera: pictures show items as the house shows them.</summary>
    public static readonly Vec3 HouseAngles = new(35f, 45f, 0f);

    /// <summary>A framing seen from <paramref name="angles"/> (Euler degrees) filling <paramref name="fill"/> of the square (0.1–1).</summary>
    public PictureFraming(Vec3 angles, float fill = 0.8f)
    {
        Angles = angles;
        Fill = float.IsFinite(fill) ? Math.Clamp(fill, 0.1f, 1f) : 0.8f;
    }

    /// <summary>The camera's Euler angles in degrees (the default framing uses <see cref="HouseAngles"/>).</summary>
    public Vec3 Angles { get; }

    /// <summary>The share of the square's side that the model's larger projected extent fills (a default framing, 0, stands for <see cref="Item"/>).</summary>
    public float Fill { get; }

    /// <summary>The standard item picture: house angles, 80 % fill.</summary>
    public static PictureFraming Item => new(HouseAngles, 0.8f);
}

/// <summary>One picture asked for.</summary>
public sealed class PictureRequest
{
    internal PictureRequest(string key, Mesh mesh, Material? material, PictureFraming framing)
    {
        Key = key;
        Mesh = mesh;
        Material = material;
        Framing = framing;
    }

    /// <summary>The picture's key: the name a sprite or image uses to show it.</summary>
    public string Key { get; }
    public Mesh Mesh { get; }
    /// <summary>Tint and emission of the model, or null for plain white.</summary>
    public Material? Material { get; }
    public PictureFraming Framing { get; }
}

/// <summary>The host's side of <see cref="PictureRequests"/>: makes pictures and reports each one back with <see cref="PictureRequests.Complete"/>.</summary>
public interface IPictureRenderer
{
    /// <summary>Queues a picture; the renderer may take several frames, and completes every request it was given exactly once.</summary>
    void Render(PictureRequest request);
}

/// <summary>
/// Pictures of meshes asked for by key. The game requests them (for a loading bar: <see cref="Progress"/>,
/// <see cref="IsDone"/>); a host that can draw registers itself as the <see cref="IPictureRenderer"/>
/// and completes them over its frames. Without a renderer (headless runs and tests) a request completes
/// at once as "no picture", so nothing ever waits for a picture that cannot come.
/// </summary>
public sealed class PictureRequests
{
    private enum State { Pending, Made, Missing }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private IPictureRenderer? _renderer;

    /// <summary>Installs the service into an engine; returns the one already there.</summary>
    public static PictureRequests Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.TryGetSystem<PictureRequests>();
        if (existing != null) return existing;
        var requests = new PictureRequests();
        engine.SetSystem(requests);
        return requests;
    }

    /// <summary>The engine's service, installed on first use.</summary>
    public static PictureRequests Of(Engine engine) => engine.TryGetSystem<PictureRequests>() ?? Install(engine);

    /// <summary>The renderer that fulfils requests, or null (requests complete at once without a picture).</summary>
    public IPictureRenderer? Renderer => _renderer;

    /// <summary>Pictures requested so far (each key counts once).</summary>
    public int Requested => _states.Count;

    /// <summary>Requests answered, with or without a picture.</summary>
    public int Completed { get; private set; }

    /// <summary>Requests answered with a picture.</summary>
    public int Made { get; private set; }

    /// <summary>Completed over requested; 1 when nothing is asked for.</summary>
    public float Progress => Requested == 0 ? 1f : (float)Completed / Requested;

    /// <summary>True when every request has been answered.</summary>
    public bool IsDone => Completed == Requested;

    /// <summary>Registers the host's renderer; requests from now on go to it (install it before the game starts asking).</summary>
    public void SetRenderer(IPictureRenderer renderer) => _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    /// <summary>
    /// Asks for the picture <paramref name="key"/> of <paramref name="mesh"/>. A key already requested is
    /// not requested again (false); the first request's mesh stands.
    /// </summary>
    public bool Request(string key, Mesh mesh, Material? material = null, PictureFraming framing = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(mesh);
        if (_states.ContainsKey(key)) return false;
        _states.Add(key, State.Pending);
        var request = new PictureRequest(key, mesh, material, framing.Fill > 0 ? framing : PictureFraming.Item);
        if (_renderer != null) _renderer.Render(request);
        else Complete(key, made: false);
        return true;
    }

    /// <summary>The renderer's answer for <paramref name="key"/>: whether a picture was made. Unknown or answered keys are ignored.</summary>
    public void Complete(string key, bool made)
    {
        if (key == null || !_states.TryGetValue(key, out var state) || state != State.Pending) return;
        _states[key] = made ? State.Made : State.Missing;
        Completed++;
        if (made) Made++;
    }

    /// <summary>Whether the picture <paramref name="key"/> was made (false while pending, when missing or never requested).</summary>
    public bool Has(string key) => key != null && _states.TryGetValue(key, out var s) && s == State.Made;

    /// <summary>Whether <paramref name="key"/> was requested.</summary>
    public bool IsRequested(string key) => key != null && _states.ContainsKey(key);
}
