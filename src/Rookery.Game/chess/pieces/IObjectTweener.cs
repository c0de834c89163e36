using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Chess.Pieces;

// The movement animator every piece template carries.
public interface IObjectTweener
{
    void MoveTo(Transform transform, Vector3 targetPosition);
}
