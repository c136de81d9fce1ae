using Platform;

namespace App
{
    public interface IGameService
    {
        /// <summary>The build index of the level scene to load next.</summary>
        int GetNextLevelIndex();

        /// <summary>The level scene that shows now, when the run starts on one other than the first (--level N).</summary>
        void StartAt(int level);
    }

    /// <summary>
    /// Decides which level comes next; the level index lives in memory only, so every run starts at 1, or at the
    /// level the command line asked for.
    /// </summary>
    public sealed class GameService : IGameService
    {
        private int _currentLevel = 1;

        public void StartAt(int level) => _currentLevel = level;

        public int GetNextLevelIndex()
        {
            var next = _currentLevel + 1;
            if (next == SceneManager.SceneCountInBuildSettings) next = 1;
            _currentLevel = next;
            return next;
        }
    }
}
