using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Render;

/// <summary>
/// Everything that is to be drawn, as data: the live cameras (sorted by depth), mesh
/// renderers, line renderers, particle effects and lights. Components register themselves
/// while active and enabled. The lists are read by index each frame (no allocation).
/// </summary>
public sealed class RenderWorld
{
    /// <summary>The 3D viewport: the canvas, in canvas units.</summary>
    public static readonly Vector2 CanvasViewport = new(1125f, 2436f);

    readonly List<Camera> _cameras = new();
    readonly RenderList<MeshRenderer> _meshes = new();
    readonly RenderList<LineRenderer> _lines = new();
    readonly RenderList<ParticleEffect> _particles = new();
    readonly RenderList<DirectionalLight> _lights = new();
    bool _camerasDirty;

    internal RenderWorld(Runtime runtime) => Runtime = runtime;
    internal Runtime Runtime { get; }

    /// <summary>The viewport cameras render into: the canvas, so pointer positions (canvas units) pick directly.</summary>
    public Vector2 Viewport => CanvasViewport;

    /// <summary>Enabled cameras, lowest <see cref="Camera.Depth"/> first (drawn first).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (_camerasDirty) SortCameras();
            return _cameras;
        }
    }

    /// <summary>Enabled mesh renderers in registration order.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes.Items;

    /// <summary>Enabled line renderers.</summary>
    public IReadOnlyList<LineRenderer> LineRenderers => _lines.Items;

    /// <summary>Enabled particle effects.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => _particles.Items;

    /// <summary>Enabled directional lights.</summary>
    public IReadOnlyList<DirectionalLight> Lights => _lights.Items;

    /// <summary>The enabled camera tagged "MainCamera", else the one of lowest depth, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cams = Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].GameObject.Tag == Camera.MainCameraTag) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    readonly List<Action> _drawing = new();

    /// <summary>
    /// Raised by the host just before it draws a frame. Meshes that change only for the eye
    /// (an animated sea) are brought up to date here, so runs that draw nothing skip that work.
    /// </summary>
    public event Action? Drawing
    {
        add { if (value != null) _drawing.Add(value); }
        remove { if (value != null) _drawing.Remove(value); }
    }

    /// <summary>Tells the listeners of <see cref="Drawing"/> that a frame is about to be drawn (each guarded on its own).</summary>
    public void PrepareDraw()
    {
        for (int i = 0; i < _drawing.Count; i++)
            Runtime.Guard(_drawing[i].Target as Scene.Component, _drawing[i]);
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public DirectionalLight? MainLight => _lights.Items.Count > 0 ? _lights.Items[0] : null;

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        _camerasDirty = true;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void CameraDepthChanged() => _camerasDirty = true;

    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(LineRenderer r) => _lines.Add(r);
    internal void Remove(LineRenderer r) => _lines.Remove(r);
    internal void Add(ParticleEffect r) => _particles.Add(r);
    internal void Remove(ParticleEffect r) => _particles.Remove(r);
    internal void Add(DirectionalLight r) => _lights.Add(r);
    internal void Remove(DirectionalLight r) => _lights.Remove(r);

    // Stable insertion sort: equal depths keep the order the cameras were enabled in.
    void SortCameras()
    {
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        _camerasDirty = false;
    }
}

/// <summary>
/// Registered components of one kind in registration order (drawing relies on it: the first
/// light leads, equal distances and batches keep it). Adding and removing take constant time:
/// each component knows its slot, and a removal leaves a hole that the next read, or an add
/// once holes are half the list, closes in one pass.
/// </summary>
internal sealed class RenderList<T> where T : Component
{
    readonly List<T?> _items = new();
    int _holes;

    /// <summary>The live components, without holes.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (_holes > 0) Compact();
            return _items!;
        }
    }

    public void Add(T item)
    {
        if (Holds(item)) return;
        if (_holes > 0 && _holes * 2 >= _items.Count) Compact();
        item.RenderSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!Holds(item)) return;
        _items[item.RenderSlot] = null;
        item.RenderSlot = -1;
        _holes++;
    }

    bool Holds(T item)
    {
        int slot = item.RenderSlot;
        return slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item);
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            item.RenderSlot = kept;
            _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
