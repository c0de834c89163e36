using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Layout;

// Shows a selected piece's legal squares as markers: one look for a free square, one for a capture.
public class SquareSelectorCreator : Component, ISquareSelector
{
    public const float MarkerLift = 0.1f;

    public Material? freeSquareMaterial;
    public Material? enemySquareMaterial;
    public Template? selectorTemplate;
    public List<SceneObject> instantiatedSelectors = [];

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
            var marker = World.Instantiate(selectorTemplate, position + new Vector3(0f, MarkerLift, 0f), Quaternion.Identity);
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
            if (instantiatedSelectors[i].IsAlive()) World.Destroy(instantiatedSelectors[i]);
        instantiatedSelectors.Clear();
    }

    // The markers are scene objects of their own; they go with the board that made them.
    protected override void OnDestroyed() => ClearSelection();
}
