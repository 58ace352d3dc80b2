using System.Reflection;

namespace Toybox.Engine.Content;

/// <summary>
/// Button arguments that name scenes (<see cref="SceneReferenceAttribute"/>) are checked against
/// the scene list of the content folder: a name must be listed, an index must lie inside the list.
/// The list is read once per session; when it cannot be read, its own errors say so and the
/// arguments are not checked.
/// </summary>
internal sealed partial class LoadSession
{
    private IReadOnlyList<string>? _sceneList;
    private bool _sceneListRead;

    private IReadOnlyList<string>? SceneListForChecks()
    {
        if (_sceneListRead) return _sceneList;
        _sceneListRead = true;
        var probe = new LoadSession(root, registry);
        var names = probe.ReadSceneList();
        _sceneList = probe.Errors.Count == 0 ? names : null;
        return _sceneList;
    }

    private bool CheckSceneArguments(MethodInfo method, object?[] args, List<JNode> argNodes, JNode methodNode, FileContext ctx)
    {
        var parameters = method.GetParameters();
        bool ok = true;
        for (int i = 0; i < parameters.Length && i < args.Length; i++)
        {
            if (parameters[i].GetCustomAttribute<SceneReferenceAttribute>() is null) continue;
            if (SceneListForChecks() is not { } scenes) return true;
            var at = i < argNodes.Count ? argNodes[i] : methodNode;
            switch (args[i])
            {
                case string name when !scenes.Contains(name):
                    Fail(ctx.File, at, $"'{method.DeclaringType!.Name}.{method.Name}' names the scene \"{name}\", which is not in the scene list ({string.Join(", ", scenes)})");
                    ok = false;
                    break;
                case int index when index < 0 || index >= scenes.Count:
                    Fail(ctx.File, at, $"'{method.DeclaringType!.Name}.{method.Name}' names scene index {index}, outside the scene list (0 to {scenes.Count - 1})");
                    ok = false;
                    break;
            }
        }
        return ok;
    }
}
