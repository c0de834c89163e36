/*
 * Handlers registered with MissingDetector hear how many wall-clock seconds passed between
 * updates.
 */
namespace Rookery.Game.Framework.TimeServices;

public interface IMissingHandler
{
    void OnMissing(double secondMissing);
}
