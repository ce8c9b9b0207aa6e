using System.Reflection;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Startup;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class GameProjectTests
{
    // A manager that is injected but never created arrives as null, and its feature (the push token, the
    // attribution and social sinks) silently does nothing in the game.
    [Fact]
    public void Every_injected_manager_is_created_by_the_project()
    {
        var listed = GameProject.ManagerTypes.ToHashSet();
        var missing = GameProject.ManagerTypes
            .SelectMany(static t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(static m => m.GetCustomAttribute<InjectAttribute>() is not null)
            .SelectMany(static m => m.GetParameters().Select(p => (m.DeclaringType!.Name, p.ParameterType)))
            .Where(p => typeof(BaseMonoManager).IsAssignableFrom(p.ParameterType) && !listed.Any(t => p.ParameterType.IsAssignableFrom(t)))
            .Select(static p => p.Name + " needs " + p.ParameterType.Name)
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }

    // A manager listed twice is made twice: both start, so the news is fetched twice and the gifts asked for twice.
    [Fact]
    public void Every_manager_is_created_once()
    {
        var twice = GameProject.ManagerTypes.GroupBy(static t => t).Where(static g => g.Count() > 1).Select(static g => g.Key.Name);
        Assert.Empty(twice);
    }
}
