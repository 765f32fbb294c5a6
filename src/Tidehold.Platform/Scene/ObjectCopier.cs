using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tidehold.Platform;

/// <summary>
/// Copies an object tree the way templates are copied: every component is constructed fresh (constructor
/// defaults), then its public and [Serialized] fields are copied. References to objects inside the copied
/// tree are remapped to the copy, references outside it are kept, and [Serializable] data records, arrays
/// and lists are copied deeply. Other references (meshes, materials, clips, delegates) are shared.
/// Component field copies and data record copies are compiled once per type, so a copy boxes nothing.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_componentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_recordFields = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyMap>> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, Action<Component>> s_constructors = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, CopyMap>> s_recordCopiers = new();
    private static readonly MethodInfo s_copyValue = typeof(CopyMap).GetMethod(nameof(CopyMap.CopyValue))!;
    private static readonly MethodInfo s_mapObject = typeof(CopyMap).GetMethod(nameof(CopyMap.Map))!;

    public static SceneObject Copy(SceneObject original) => Copy(original, null, out _);

    public static SceneObject Copy(SceneObject original, Component? wanted, out Component? wantedCopy) => Copy(original, wanted, out wantedCopy, null);

    /// <summary>A copy that also tells <paramref name="containers"/> which array, list and record of the copy each
    /// of the original's became (a recycled copy refills them).</summary>
    public static SceneObject Copy(SceneObject original, Component? wanted, out Component? wantedCopy, Dictionary<object, object>? containers)
    {
        // One map and pair list serve copy after copy (a spawn every few frames need not allocate them);
        // a copy started while another runs (from a constructor, say) gets its own.
        var map = s_spareMap ?? new CopyMap();
        var pairs = s_sparePairs ?? [];
        s_spareMap = null;
        s_sparePairs = null;
        try
        {
            var root = CopyTree(original, null, map, pairs);
            foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
            wantedCopy = wanted is null ? null : (Component)map.Objects[wanted];
            map.KeepContainers(containers);
            return root;
        }
        finally
        {
            // A scene-sized copy is not kept: clearing its tables would cost every small copy after it.
            if (pairs.Count <= SpareLimit)
            {
                map.Clear();
                pairs.Clear();
                s_spareMap = map;
                s_sparePairs = pairs;
            }
        }
    }

    private const int SpareLimit = 1024;
    [ThreadStatic] private static CopyMap? s_spareMap;
    [ThreadStatic] private static List<(Component Source, Component Copy)>? s_sparePairs;

    /// <summary>Gives <paramref name="copy"/> the enabled state and the copied fields of <paramref name="source"/>.</summary>
    public static void CopyFields(Component source, Component copy, CopyMap map)
    {
        copy.Enabled = source.Enabled;
        s_copiers.GetOrAdd(source.GetType(), static t => CompileCopier(t))(source, copy, map);
    }

    /// <summary>Compiles the field copy and the re-construction of a component type ahead of its first copy, which
    /// would otherwise pay for them (a few milliseconds per type: the first spawn of an enemy, say). Safe on any
    /// thread; false for types that are never copied.</summary>
    public static bool Prepare(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters) return false;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return false;
        s_copiers.GetOrAdd(type, static t => CompileCopier(t));
        s_constructors.GetOrAdd(type, static t => CompileConstructor(t));
        return true;
    }

    /// <summary>Runs the component's constructor again on the existing object: every field goes back to its
    /// constructor value (a new creation number included), as for a fresh copy; only the component's own
    /// <see cref="RecycledBufferAttribute"/> buffers are kept for it to size again.</summary>
    public static void Reconstruct(Component c) => s_constructors.GetOrAdd(c.GetType(), static t => CompileConstructor(t))(c);

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, CopyMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Engine, source.Name, null) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        var st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        if (parent is not null) copy.Transform.AttachTo(parent.Transform, keepWorldPlacement: false);
        map.Objects[source] = copy;
        map.Objects[st] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            fresh.Attach(copy);
            copy.AddComponentSilently(fresh);
            map.Objects[c] = fresh;
            pairs.Add((c, fresh));
        }
        foreach (var child in st.ChildList)
            if (!child.IsDestroyed) CopyTree(child.SceneObject, copy, map, pairs);
        return copy;
    }

    // (source, copy, map) => { copy.f = source.f; copy.g = (G)map.Map(source.g); copy.h = (H)map.CopyValue(source.h); ... }
    private static Action<Component, Component, CopyMap> CompileCopier(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var copy = Expression.Parameter(typeof(Component), "copy");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var typedSource = Expression.Variable(type, "s");
        var typedCopy = Expression.Variable(type, "c");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedCopy, Expression.Convert(copy, type)),
        };
        foreach (var f in ComponentFields(type))
        {
            Expression value = Expression.Field(typedSource, f);
            var ft = f.FieldType;
            bool plain = ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft);
            if (IsLiveRef(ft)) value = Expression.Call(value, LiveRefCopy(ft), map);
            else if (!plain && typeof(EngineObject).IsAssignableFrom(ft)) value = Expression.Convert(Expression.Call(map, s_mapObject, value), ft);
            else if (!plain) value = Expression.Convert(Expression.Call(map, s_copyValue, value), ft);
            body.Add(Expression.Assign(Expression.Field(typedCopy, f), value));
        }
        var block = Expression.Block([typedSource, typedCopy], body);
        return Expression.Lambda<Action<Component, Component, CopyMap>>(block, source, copy, map).Compile();
    }

    private static Action<Component> CompileConstructor(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor to copy with");
        return CompileReset(type, ctor) ?? CompileRerun(type, ctor);
    }

    /// <summary>
    /// For a type whose constructor leaves nothing but values, nulls, strings, shared empty arrays, delegates that
    /// capture nothing, and, in read-only fields, empty collections or <see cref="IRecycledState"/> objects of its own:
    /// every field is set back to what one constructed object (kept for the type) holds, except that each of those own
    /// objects is kept and emptied or reset, and a delegate it made later from a method of its own is kept, so a recycled
    /// copy makes no new lists, due times or callbacks. Fields the copy takes
    /// from its template and <see cref="RecycledBufferAttribute"/> buffers are left for the copy to fill. Null for any
    /// other type, which runs its constructor again (<see cref="CompileRerun"/>).
    /// </summary>
    private static Action<Component>? CompileReset(Type type, ConstructorInfo ctor)
    {
        var prototype = (Component)ctor.Invoke(null);
        var copied = new HashSet<FieldInfo>(ComponentFields(type));
        var method = new DynamicMethod("Reset" + type.Name, null, [typeof(Component), typeof(Component)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var self = il.DeclareLocal(type);
        var proto = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, self);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, proto);
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(RecycledBufferAttribute))) continue;
                var value = f.GetValue(prototype);
                var ft = f.FieldType;
                if (value is null && typeof(Delegate).IsAssignableFrom(ft) && !copied.Contains(f))
                {
                    // Made later by the component itself from a method of its own (an arrival callback, say): still
                    // the same object's, so kept; any other goes back to null.
                    var reset = il.DefineLabel();
                    var kept = il.DefineLabel();
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Brfalse, kept);
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Callvirt, s_delegateTarget);
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Beq, kept);
                    il.MarkLabel(reset);
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldnull);
                    il.Emit(OpCodes.Stfld, f);
                    il.MarkLabel(kept);
                    continue;
                }
                if (Shareable(ft, value))
                {
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldloc, proto);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                    continue;
                }
                // Set from the template right after: what it holds until then does not matter.
                if (copied.Contains(f)) continue;
                if (!f.IsInitOnly || OwnCollection(value) is not { } clear) return null;
                // Its own, so nobody else holds it: emptied or set back as new (made again only if it went missing).
                var made = il.DefineLabel();
                var done = il.DefineLabel();
                il.Emit(OpCodes.Ldloc, self);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Brfalse, made);
                il.Emit(OpCodes.Ldloc, self);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Callvirt, clear);
                il.Emit(OpCodes.Br, done);
                il.MarkLabel(made);
                il.Emit(OpCodes.Ldloc, self);
                il.Emit(OpCodes.Newobj, value!.GetType().GetConstructor(Type.EmptyTypes)!);
                il.Emit(OpCodes.Stfld, f);
                il.MarkLabel(done);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component>>(prototype);
    }

    // A constructor value every copy may hold at once.
    private static bool Shareable(Type fieldType, object? value)
    {
        if (value is null || value is string) return true;
        if (value is Array array) return array.Length == 0;
        // A static method, or a lambda capturing nothing (the compiler keeps one for every instance already).
        if (value is Delegate d) return d.Target is null || d.Target.GetType().Name == "<>c";
        if (!fieldType.IsValueType) return false;
        // A value holding references shares them: only one with none set is safe.
        return !HoldsReferences(fieldType) || value.Equals(RuntimeHelpers.GetUninitializedObject(fieldType));
    }

    private static bool HoldsReferences(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType || (ft != valueType && !ft.IsPrimitive && !ft.IsEnum && HoldsReferences(ft))) return true;
        }
        return false;
    }

    // An empty collection of the kinds a component keeps for itself, and how to empty it.
    private static MethodInfo? OwnCollection(object? value)
    {
        if (value is null) return null;
        var t = value.GetType();
        if (value is IRecycledState) return t.GetMethod(nameof(IRecycledState.Reset), Type.EmptyTypes);
        bool kind = value is DueTimes { Count: 0 }
            || (t.IsGenericType && s_ownCollections.Contains(t.GetGenericTypeDefinition()) && value is ICollection { Count: 0 });
        return kind && t.GetConstructor(Type.EmptyTypes) is not null ? t.GetMethod("Clear", Type.EmptyTypes) : null;
    }

    private static readonly MethodInfo s_delegateTarget = typeof(Delegate).GetProperty(nameof(Delegate.Target))!.GetMethod!;

    private static readonly Type[] s_ownCollections = [typeof(List<>), typeof(HashSet<>), typeof(Dictionary<,>), typeof(Queue<>), typeof(Stack<>)];

    /// <summary>Every field back to zero, the constructor run again, the <see cref="RecycledBufferAttribute"/> buffers back.</summary>
    private static Action<Component> CompileRerun(Type type, ConstructorInfo ctor)
    {
        var method = new DynamicMethod("Reconstruct" + type.Name, null, [typeof(Component)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var self = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, self);
        var kept = new List<(FieldInfo Field, LocalBuilder Value)>();
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(RecycledBufferAttribute))) continue;
                var value = il.DeclareLocal(f.FieldType);
                il.Emit(OpCodes.Ldloc, self);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stloc, value);
                kept.Add((f, value));
            }
        }
        // Every field back to zero, as in a new allocation (the constructor only sets what it initialises)...
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldloc, self);
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Initobj, f.FieldType);
            }
        }
        // ...then the constructor, initialisers included, and the buffers back.
        il.Emit(OpCodes.Ldloc, self);
        il.Emit(OpCodes.Call, ctor);
        foreach (var (f, value) in kept)
        {
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component>>();
    }

    /// <summary>A new data record of <paramref name="type"/>: its parameterless constructor, or no constructor at all.</summary>
    internal static object NewRecord(Type type) => s_recordMakers.GetOrAdd(type, static t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return () => RuntimeHelpers.GetUninitializedObject(t);
        return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
    })();

    private static readonly ConcurrentDictionary<Type, Func<object>> s_recordMakers = new();

    /// <summary>Copies every field of data record <paramref name="source"/> into <paramref name="copy"/> (same type):
    /// values as they are, references through the copy in progress.</summary>
    internal static void CopyRecord(object source, object copy, CopyMap map)
        => s_recordCopiers.GetOrAdd(source.GetType(), static t => CompileRecordCopier(t))(source, copy, map);

    // (source, copy, map) => { ((T)copy).f = ((T)source).f; ((T)copy).g = (G)map.CopyValue(((T)source).g); ... }
    // In IL, so read-only fields of records are written too.
    private static Action<object, object, CopyMap> CompileRecordCopier(Type type)
    {
        var method = new DynamicMethod("CopyRecord" + type.Name, null, [typeof(object), typeof(object), typeof(CopyMap)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in RecordFields(type))
        {
            var ft = f.FieldType;
            if (IsLiveRef(ft))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, LiveRefCopy(ft));
                il.Emit(OpCodes.Stfld, f);
                continue;
            }
            bool plain = ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            if (!plain) il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            if (!plain)
            {
                il.Emit(OpCodes.Callvirt, s_copyValue);
                il.Emit(OpCodes.Castclass, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, CopyMap>>();
    }

    private static bool IsLiveRef(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(LiveRef<>);

    private static MethodInfo LiveRefCopy(Type t) => t.GetMethod("CopiedWith", BindingFlags.Instance | BindingFlags.NonPublic)!;

    internal static FieldInfo[] ComponentFields(Type type) => s_componentFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) fields.Add(f);
            }
        }
        return [.. fields];
    });

    internal static FieldInfo[] RecordFields(Type type) => s_recordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute))) fields.Add(f);
        return [.. fields];
    });
}

/// <summary>
/// Marks a private field of a component as a buffer of its own that a recycled copy keeps (instead of the
/// constructor's value): the component must size it again and overwrite what it reads before reading it, so
/// nothing of the earlier life shows. Its initialiser should allocate nothing (an empty array, a shared empty
/// value), or a recycled copy allocates it only to throw it away.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class RecycledBufferAttribute : Attribute;

/// <summary>A component's own state object (made by its constructor in a read-only field) that a recycled copy keeps
/// and sets back as new with <see cref="Reset"/>, instead of making another.</summary>
internal interface IRecycledState
{
    void Reset();
}

/// <summary>One copy in progress: what each original object became, and the data records already copied
/// (so a record shared by two fields stays shared in the copy). Reusable: <see cref="Clear"/> keeps capacity.</summary>
internal sealed class CopyMap
{
    public Dictionary<EngineObject, EngineObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> _records = new(ReferenceEqualityComparer.Instance);

    /// <summary>Containers a recycled copy made in its earlier life, by the original they copied: refilled when
    /// they still fit instead of made anew. The copy's own, so nobody else holds them.</summary>
    public Dictionary<object, object>? Reuse { get; set; }

    public void Clear()
    {
        Objects.Clear();
        _records.Clear();
        Reuse = null;
    }

    /// <summary>Writes down which container of the copy each original became.</summary>
    public void KeepContainers(Dictionary<object, object>? into)
    {
        if (into is null) return;
        into.Clear();
        foreach (var (source, copy) in _records) into[source] = copy;
    }

    public EngineObject? Map(EngineObject? value) => value is not null && Objects.TryGetValue(value, out var mapped) ? mapped : value;

    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return Objects.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (_records.TryGetValue(value, out var done)) return done;
        if (Reuse is not null && Reuse.TryGetValue(value, out var old) && Refill(value, old)) return old;
        if (value is Array array && type.GetArrayRank() == 1)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            _records[value] = copy;
            if (type.GetElementType()!.IsValueType) Array.Copy(array, copy, array.Length);
            else for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        if (IsList(type))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            _records[value] = copy;
            FillList(source, copy);
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            var copy = ObjectCopier.NewRecord(type);
            _records[value] = copy;
            ObjectCopier.CopyRecord(value, copy, this);
            return copy;
        }
        return value;
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    // By index: a list's enumerator through IList would be boxed.
    private void FillList(IList source, IList into)
    {
        for (int i = 0; i < source.Count; i++) into.Add(CopyValue(source[i]));
    }

    // Refills a container of the earlier life with the original's content when it has the same shape.
    private bool Refill(object value, object old)
    {
        var type = value.GetType();
        if (old.GetType() != type) return false;
        if (value is Array array)
        {
            var into = (Array)old;
            if (type.GetArrayRank() != 1 || into.Length != array.Length) return false;
            _records[value] = old;
            if (type.GetElementType()!.IsValueType) Array.Copy(array, into, array.Length);
            else for (int i = 0; i < array.Length; i++) into.SetValue(CopyValue(array.GetValue(i)), i);
            return true;
        }
        if (IsList(type))
        {
            var into = (IList)old;
            _records[value] = old;
            into.Clear();
            FillList((IList)value, into);
            return true;
        }
        if (!type.IsDefined(typeof(SerializableAttribute), inherit: false) || type.IsGenericType) return false;
        _records[value] = old;
        ObjectCopier.CopyRecord(value, old, this);
        return true;
    }
}
