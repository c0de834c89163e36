using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Chess.Layout;

// Which piece class a template builds. Content that makes piece templates says so up front; any
// other template is built once, inactive and out of sight, to look at its piece component.
public static class PieceTemplateKinds
{
    private static readonly ConditionalWeakTable<Template, string> Names = new();

    public static void Remember(Template template, Type pieceClass)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(pieceClass);
        Names.AddOrUpdate(template, pieceClass.Name);
    }

    // The class name of the template's piece component, or null when it builds no piece.
    public static string? GetPieceClassName(World world, Template template)
    {
        if (Names.TryGetValue(template, out var known)) return known;
        var name = Probe(world, template);
        if (name is not null) Names.AddOrUpdate(template, name);
        return name;
    }

    private static string? Probe(World world, Template template)
    {
        // Under an inactive holder nothing of the copy is created, enabled or hit by rays.
        var holder = world.CreateObject("PieceTemplateProbe");
        holder.SetActive(false);
        try
        {
            var copy = world.Instantiate(template, holder.Transform);
            return copy.GetComponent<Piece>()?.GetType().Name;
        }
        finally
        {
            world.Destroy(holder);
        }
    }

    // Fills a name -> template map from one set, the first template of each kind winning.
    public static void Fill(World world, ShopData set, Dictionary<string, Template> map)
    {
        map.Clear();
        var templates = set.pieceTemplates ?? [];
        foreach (var template in templates)
        {
            if (template is null)
            {
                Log.Warning($"Piece set '{set}' has an empty template slot");
                continue;
            }
            var name = GetPieceClassName(world, template);
            if (name is null)
            {
                Log.Warning($"Piece set '{set}': template '{template.Name}' builds no piece");
                continue;
            }
            if (!map.TryAdd(name, template))
                Log.Warning($"Piece set '{set}' has a second {name} template ('{template.Name}'); the first is used");
        }
        foreach (var kind in Enum.GetValues<PieceType>())
        {
            if (!map.ContainsKey(kind.ToString())) Log.Warning($"Piece set '{set}' has no {kind} template");
        }
    }
}
