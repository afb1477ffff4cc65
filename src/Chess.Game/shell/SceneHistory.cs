namespace Chess.Game.Shell;

/// <summary>Loads scenes by number; the engine's scene manager behind the shell's history.</summary>
public interface ISceneLoader
{
    /// <summary>Number of the scene shown now.</summary>
    int CurrentScene { get; }

    void LoadScene(int nLevel, bool bAsync);
}

/// <summary>The stack of scenes to go back to: calling a scene pushes the current one, returning pops.</summary>
public sealed class SceneHistory
{
    private readonly Stack<int> stack = new();
    private readonly object gate = new();

    public int Count { get { lock (gate) return stack.Count; } }

    public int[] ToArray() { lock (gate) return stack.ToArray(); }

    public void Clear() { lock (gate) stack.Clear(); }

    /// <summary>Goes to scene <paramref name="nLevel"/>, remembering the current one; nothing when it is already shown.</summary>
    public void CallLevel(ISceneLoader loader, int nLevel, bool bAsync)
    {
        int current = loader.CurrentScene;
        if (nLevel == current) return;
        lock (gate) stack.Push(current);
        loader.LoadScene(nLevel, bAsync);
    }

    /// <summary>Makes the way back pass through <paramref name="nLevel"/> first; pushed once however often it is asked.</summary>
    public void InsertNextLevel(int nLevel)
    {
        lock (gate)
            if (stack.Count == 0 || stack.Peek() != nLevel) stack.Push(nLevel);
    }

    /// <summary>The scene the way back leads to: the main menu when there is nothing to go back to, as <see cref="ReturnLevel"/> goes.</summary>
    public int GetParentLevel()
    {
        lock (gate) return stack.Count > 0 ? stack.Peek() : Scenes.MainMenu;
    }

    /// <summary>Goes back one scene; to the main menu when there is nothing to go back to.</summary>
    public void ReturnLevel(ISceneLoader loader)
    {
        int n;
        lock (gate) n = stack.Count > 0 ? stack.Pop() : Scenes.MainMenu;
        loader.LoadScene(n, false);
    }
}
