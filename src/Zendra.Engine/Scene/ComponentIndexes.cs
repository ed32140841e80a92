/*
 * Sorts newly added components into one index per kind. GameObject.AddComponent reports additions
 * through OnAdded; there is no matching removal call, because ComponentIndex drops destroyed
 * entries when it is read.
 */
using Zendra.Engine.Audio;
using Zendra.Engine.Rendering;
using Zendra.Engine.UI;

namespace Zendra.Engine.Scene;

/// <summary>The kinds of component the draw passes, raycasts and positioned sounds look up every frame.</summary>
internal sealed class ComponentIndexes
{
    /// <summary>
    /// Shared by the four indexes, which all sort through this one instance.
    /// </summary>
    private readonly HierarchyOrder _order = new();

    public ComponentIndexes()
    {
        Cameras = new(_order);
        Renderers = new(_order);
        Canvases = new(_order);
        AudioListeners = new(_order);
    }

    public ComponentIndex<Camera> Cameras { get; }

    public ComponentIndex<Renderer> Renderers { get; }

    public ComponentIndex<Canvas> Canvases { get; }

    public ComponentIndex<AudioListener> AudioListeners { get; }

    public void OnAdded(Component component)
    {
        // Matches by runtime type, so a derived renderer lands in Renderers even when passed as a
        // Component. Other kinds are ignored.
        switch (component)
        {
            case Camera camera:
                Cameras.Add(camera);
                break;
            case Renderer renderer:
                Renderers.Add(renderer);
                break;
            case Canvas canvas:
                Canvases.Add(canvas);
                break;
            case AudioListener listener:
                AudioListeners.Add(listener);
                break;
        }
    }
}
