using System.Numerics;
using Raylib_cs;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Rendering;

/// <summary>One opaque mesh draw of the first camera's pass: everything the lit pipeline is given for it.</summary>
internal struct OpaqueDraw
{
    public EngineMesh Mesh;
    public int Version;
    public Mesh Gpu;
    public Matrix4x4 Model;
    public Color Tint;
    public Vector3 Emission;
    public bool Unlit;
    public Texture2D? Texture;

    public readonly bool SameAs(in OpaqueDraw o) =>
        ReferenceEquals(Mesh, o.Mesh) && Version == o.Version && Model.Equals(o.Model)
        && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A
        && Emission.Equals(o.Emission) && Unlit == o.Unlit
        && (Texture?.Id ?? 0) == (o.Texture?.Id ?? 0);
}

/// <summary>What else a pass's opaque picture depends on: the window, the camera and the lights.</summary>
internal struct PassState
{
    public int Width, Height;
    public Camera3D Camera;
    public double Near, Far;
    public Color Clear;
    public Vector3 LightDirection, LightColor, AmbientSky, AmbientEquator, AmbientGround;
    public int PointCount;
    public PointLights Points;

    public readonly bool SameAs(in PassState o)
    {
        if (Width != o.Width || Height != o.Height || Near != o.Near || Far != o.Far || PointCount != o.PointCount) return false;
        if (!Camera.Position.Equals(o.Camera.Position) || !Camera.Target.Equals(o.Camera.Target) || !Camera.Up.Equals(o.Camera.Up)
            || !Camera.FovY.Equals(o.Camera.FovY) || Camera.Projection != o.Camera.Projection) return false;
        if (Clear.R != o.Clear.R || Clear.G != o.Clear.G || Clear.B != o.Clear.B || Clear.A != o.Clear.A) return false;
        if (!LightDirection.Equals(o.LightDirection) || !LightColor.Equals(o.LightColor) || !AmbientSky.Equals(o.AmbientSky)
            || !AmbientEquator.Equals(o.AmbientEquator) || !AmbientGround.Equals(o.AmbientGround)) return false;
        for (int i = 0; i < PointCount; i++)
            if (!Points.Position[i].Equals(o.Points.Position[i]) || !Points.Color[i].Equals(o.Points.Color[i]) || !Points.Range[i].Equals(o.Points.Range[i])) return false;
        return true;
    }
}

/// <summary>The frame's lamps, held inline so a pass's state copies without allocating.</summary>
internal struct PointLights
{
    public Vector3x8 Position, Color;
    public Floatx8 Range;
}

[System.Runtime.CompilerServices.InlineArray(ShaderSources.MaxPointLights)]
internal struct Vector3x8 { private Vector3 _first; }

[System.Runtime.CompilerServices.InlineArray(ShaderSources.MaxPointLights)]
internal struct Floatx8 { private float _first; }

/// <summary>
/// Decides, frame by frame, whether the first camera's opaque pass can come from the kept picture:
/// only while its draws, camera, lights and window stay exactly the same as in the last frame, after
/// they have held for a few frames (keeping costs a little more than drawing). No graphics here.
/// </summary>
internal sealed class StillPassTracker
{
    /// <summary>Frames the pass must repeat exactly before it is kept.</summary>
    public const int SteadyFramesBeforeKeeping = 3;

    public enum Use { DrawInFull, Keep, Reuse }

    private OpaqueDraw[] _last = new OpaqueDraw[64];
    private int _lastCount;
    private PassState _lastState;
    private bool _haveLast, _kept;
    private int _steady;

    /// <summary>Off draws every frame in full.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames whose opaque pass was copied from the kept picture, and how often it was kept.</summary>
    public long Reused { get; private set; }
    public long KeptCount { get; private set; }

    /// <summary>Compares this frame's pass with the last frame's and remembers it; says what to do with it.</summary>
    public Use Next(ReadOnlySpan<OpaqueDraw> draws, in PassState state)
    {
        bool same = _haveLast && draws.Length == _lastCount && state.SameAs(_lastState);
        for (int i = 0; same && i < draws.Length; i++) same = draws[i].SameAs(_last[i]);
        if (!same) Remember(draws, state);
        if (!Enabled || !same) { _steady = 0; _kept = false; return Use.DrawInFull; }
        if (_kept) { Reused++; return Use.Reuse; }
        if (++_steady < SteadyFramesBeforeKeeping) return Use.DrawInFull;
        return Use.Keep;
    }

    /// <summary>The pass was drawn into the kept picture: the next unchanged frames reuse it.</summary>
    public void MarkKept() { _kept = true; KeptCount++; }

    /// <summary>Forgets the last pass and any kept picture (the next frames draw in full).</summary>
    public void Forget() { _haveLast = false; _kept = false; _steady = 0; }

    private void Remember(ReadOnlySpan<OpaqueDraw> draws, in PassState state)
    {
        if (_last.Length < draws.Length) _last = new OpaqueDraw[Math.Max(draws.Length, _last.Length * 2)];
        // Old entries past the count would keep meshes alive; clear them.
        if (_lastCount > draws.Length) Array.Clear(_last, draws.Length, _lastCount - draws.Length);
        draws.CopyTo(_last);
        _lastCount = draws.Length;
        _lastState = state;
        _haveLast = true;
    }
}
