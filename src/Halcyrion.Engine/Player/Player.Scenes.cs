namespace Halcyrion.Engine;

public sealed partial class Player
{
    /// <summary>
    /// The active scene's place among the scenes built into the application (those with a
    /// builder, in registration order); -1 for a scene that did not come with the application.
    /// </summary>
    public int ActiveSceneBuildIndex
    {
        get
        {
            var index = 0;
            foreach (var name in _sceneBuilders.Keys)
            {
                if (name == ActiveSceneName)
                {
                    return index;
                }

                index++;
            }

            return -1;
        }
    }
}
