namespace Rookery.Game.Framework.Levels;

// Where scene progression reports levels; the scene's analytics handler on the system object.
public interface ILevelAnalytics
{
    void LevelStart(int index);

    void LevelFinish(int index);
}
