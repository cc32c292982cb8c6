namespace Engine;

/// <summary>
/// Everything the renderer draws for one runtime: enabled cameras, lights and mesh renderers, the
/// lighting environment and the quality level. Components add and remove themselves as they are
/// enabled and disabled; the backend reads the lists each frame.
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime _rt;
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _drawOrder = new();
    private int _cameraCounter;
    private bool _drawOrderDirty = true;

    public RenderWorld(Runtime rt) { _rt = rt; }

    public EnvironmentState Environment { get; internal set; } = new();
    public QualityState Quality { get; } = new();

    /// <summary>Seconds of game time, for moving shaders (water).</summary>
    /// <remarks>
    /// Wrapped to an hour: the GPU's float keeps sub-millisecond steps there, where days of play would leave the
    /// water moving in visible jumps. The waves skip once an hour instead.
    /// </remarks>
    public float ShaderTime => (float)(_rt.TimeState.Time % ShaderTimePeriod);

    internal const double ShaderTimePeriod = 3600;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public int CameraCount => _cameras.Count;

    internal void Add(MeshRenderer r) => SwapRemoveList.Add(_renderers, r, ref r.RegistryIndex);

    internal void Remove(MeshRenderer r)
    {
        if (SwapRemoveList.Remove(_renderers, ref r.RegistryIndex, static (x, i) => x.RegistryIndex = i)) r.IsVisible = false;
    }

    internal void Add(Light l) => SwapRemoveList.Add(_lights, l, ref l.RegistryIndex);
    internal void Remove(Light l) => SwapRemoveList.Remove(_lights, ref l.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.RegistryOrder = _cameraCounter++;
        _cameras.Add(c);
        _drawOrderDirty = true;
    }

    internal void Remove(Camera c)
    {
        if (_cameras.Remove(c)) _drawOrderDirty = true;
    }

    /// <summary>The first enabled camera tagged "MainCamera" (in the order cameras were enabled).</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras by increasing depth; equal depths keep their enable order.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        // Depth can change at any time; re-sort when it did.
        if (!_drawOrderDirty)
        {
            for (int i = 1; i < _drawOrder.Count; i++)
                if (Compare(_drawOrder[i - 1], _drawOrder[i]) > 0) { _drawOrderDirty = true; break; }
        }
        if (_drawOrderDirty)
        {
            _drawOrder.Clear();
            _drawOrder.AddRange(_cameras);
            _drawOrder.Sort(Compare);
            _drawOrderDirty = false;
        }
        return _drawOrder;
    }

    /// <summary>
    /// This frame's passes, each list in draw order: the cameras that draw into textures (drawn first, so the screen's
    /// UI can show their pictures this frame) and those that draw on the screen. Cameras not due this frame, or whose
    /// texture is disposed, are in neither.
    /// </summary>
    public void CamerasToDraw(List<Camera> intoTextures, List<Camera> onScreen)
    {
        intoTextures.Clear();
        onScreen.Clear();
        foreach (var c in CamerasInDrawOrder())
        {
            if (!c.DrawsNow) continue;
            (c.TargetTexture == null ? onScreen : intoTextures).Add(c);
        }
    }

    private static int Compare(Camera a, Camera b)
    {
        int d = a.Depth.CompareTo(b.Depth);
        return d != 0 ? d : a.RegistryOrder.CompareTo(b.RegistryOrder);
    }

    /// <summary>The sun: the chosen light if enabled, else the brightest enabled directional light.</summary>
    public Light? ResolveSun()
    {
        var chosen = Environment.Sun;
        if (chosen != null && chosen.IsAlive() && chosen.IsActiveAndEnabled && chosen.Type == LightType.Directional) return chosen;
        Light? best = null;
        foreach (var l in _lights)
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }
}

/// <summary>
/// Lists whose items remember their own index, so removal is O(1) with thousands of props: the last item
/// takes the removed one's place.
/// </summary>
internal static class SwapRemoveList
{
    public static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    public static bool Remove<T>(List<T> list, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0) return false;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
        index = -1;
        return true;
    }
}
