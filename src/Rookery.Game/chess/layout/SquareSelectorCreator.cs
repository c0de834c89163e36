using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Layout;

// Shows a selected piece's legal squares as markers: one look for a free square, one for a capture.
// A cleared marker is hidden and kept for the next selection, so selecting a piece builds nothing
// once the board has shown its largest selection.
public class SquareSelectorCreator : Component, ISquareSelector
{
    public const float MarkerLift = 0.1f;

    public Material? freeSquareMaterial;
    public Material? enemySquareMaterial;
    public Template? selectorTemplate;
    public List<SceneObject> instantiatedSelectors = [];

    private readonly List<SceneObject> _hidden = [];
    private readonly List<MaterialSetter> _setters = [];
    private bool _warnedNoTemplate;

    public void ShowSelection(Dictionary<Vector3, bool> squareData)
    {
        ClearSelection();
        if (squareData is null || squareData.Count == 0) return;
        if (selectorTemplate is null)
        {
            if (!_warnedNoTemplate) Log.Warning($"{Name}: no marker template is set; legal squares are not shown");
            _warnedNoTemplate = true;
            return;
        }
        foreach (var (position, isFree) in squareData)
        {
            var marker = ShowMarker(selectorTemplate, position + new Vector3(0f, MarkerLift, 0f));
            instantiatedSelectors.Add(marker);
            var material = isFree ? freeSquareMaterial : enemySquareMaterial;
            if (material is null) continue;
            _setters.Clear();
            marker.GetComponentsInChildren(_setters, includeInactive: true);
            for (int i = 0; i < _setters.Count; i++) _setters[i].SetSingleMaterial(material);
        }
        _setters.Clear();
    }

    public void ClearSelection()
    {
        for (int i = 0; i < instantiatedSelectors.Count; i++)
        {
            var marker = instantiatedSelectors[i];
            if (!marker.IsAlive()) continue;
            marker.SetActive(false);
            _hidden.Add(marker);
        }
        instantiatedSelectors.Clear();
    }

    private SceneObject ShowMarker(Template template, Vector3 position)
    {
        while (_hidden.Count > 0)
        {
            var marker = _hidden[^1];
            _hidden.RemoveAt(_hidden.Count - 1);
            // A scene load may have taken it.
            if (!marker.IsAlive()) continue;
            marker.Transform.Position = position;
            marker.Transform.Rotation = Quaternion.Identity;
            marker.SetActive(true);
            return marker;
        }
        return World.Instantiate(template, position, Quaternion.Identity);
    }

    // The markers are scene objects of their own; they go with the board that made them.
    protected override void OnDestroyed()
    {
        ClearSelection();
        for (int i = 0; i < _hidden.Count; i++)
            if (_hidden[i].IsAlive()) World.Destroy(_hidden[i]);
        _hidden.Clear();
    }
}
