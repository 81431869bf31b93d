using System.Reflection;

namespace Steelshift.Engine;

/// <summary>Finds component and asset classes by the names content files use.</summary>
public static class TypeRegistry
{
    static readonly object Gate = new();
    static readonly HashSet<Assembly> Scanned = new();
    static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    static bool _loadedSiblings;
    static readonly List<IEngineModule> ModuleList = new();

    /// <summary>The modules of every assembly loaded so far (see <see cref="LoadGameAssemblies"/>), in load order.</summary>
    public static IReadOnlyList<IEngineModule> Modules
    {
        get { lock (Gate) return ModuleList.ToArray(); }
    }

    /// <summary>Registers every component and asset class of an assembly.</summary>
    public static void AddAssembly(Assembly asm)
    {
        lock (Gate)
        {
            if (!Scanned.Add(asm)) return;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (typeof(IEngineModule).IsAssignableFrom(t) && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
                    ModuleList.Add((IEngineModule)Activator.CreateInstance(t)!);
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)) continue;
                if (!BySimpleName.TryGetValue(t.Name, out var l)) BySimpleName[t.Name] = l = new List<Type>();
                l.Add(t);
                if (t.FullName != null) ByFullName[t.FullName] = t;
            }
        }
    }

    /// <summary>Loads the game's assemblies that sit beside the engine, registering their classes and their <see cref="IEngineModule"/>s.</summary>
    public static void LoadGameAssemblies() => EnsureLoaded();

    static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (!_loadedSiblings)
            {
                _loadedSiblings = true;
                // The game's assemblies sit beside the engine; load them so content can name their classes.
                foreach (var dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "Steelshift.*.dll"))
                {
                    try { Assembly.LoadFrom(dll); } catch { }
                }
            }
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var n = asm.GetName().Name ?? "";
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) || n.StartsWith("xunit", StringComparison.Ordinal)) continue;
            AddAssembly(asm);
        }
    }

    /// <summary>Resolves a simple or full class name; null with a reason when unknown or ambiguous.</summary>
    public static Type? Find(string name, out string? problem)
    {
        // Assemblies are scanned once up front and again only when a name is not known yet (an
        // assembly loaded since, such as a test's): a scene load asks for thousands of names.
        if (!_loadedSiblings) EnsureLoaded();
        if (Lookup(name, out var t, out problem)) return t;
        EnsureLoaded();
        if (Lookup(name, out t, out problem)) return t;
        problem ??= "unknown type \"" + name + "\"";
        return null;
    }

    static bool Lookup(string name, out Type? type, out string? problem)
    {
        problem = null;
        type = null;
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var full)) { type = full; return true; }
            if (!BySimpleName.TryGetValue(name, out var l)) return false;
            if (l.Count == 1) { type = l[0]; return true; }
            problem = "\"" + name + "\" is ambiguous (" + string.Join(", ", l.Select(t => t.FullName)) + "); use the full name";
            return true;
        }
    }
}
