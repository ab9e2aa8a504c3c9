// Patches Aether.Physics2D (2.2.0) in three small places. First, World.SolveTOI builds
//     _input.ProxyA = new DistanceProxy(fixtureA.Shape, contact.ChildIndexA);
//     _input.ProxyB = new DistanceProxy(fixtureB.Shape, contact.ChildIndexB);
// for every contact it tests for time of impact, and each DistanceProxy copies the shape's vertices
// into a fresh Vector2[]: the only garbage a steady game frame makes. The patch turns those two lines into
//     DistanceProxy.FillReusing(ref _input.ProxyA, fixtureA.Shape, contact.ChildIndexA, ref _toiVerticesA);
// (B likewise), where FillReusing is the constructor's own body, copied, with each `new Vector2[n]`
// replaced by the world's own array of that length (one set for A, one for B, made on first use).
// The proxies are read only inside the time-of-impact call that follows, so reusing the arrays is safe;
// the vertices, their count and the radius are the same as the constructor's, so results are identical.
// A second, smaller change: every body's fixture list (FixtureCollection._list) is made with room for 32
// fixtures, `new List<Fixture>(32)`; the patch makes it room for 2. A level's thousands of bodies hold one or
// two fixtures each, so that was 272 bytes of garbage per body; a list's capacity changes no order and no value.
// A third: Island.Solve no longer starts and stops a Stopwatch around each joint's solve (a diagnostic time
// nothing reads: two clock reads a joint an iteration).
// Everything else in the library is left as it is. Any difference from the expected code is an error:
// a new library version must be looked at again, never patched blindly.
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: AetherPatch <Aether.Physics2D.dll> <patched output>");
    return 2;
}
try
{
    AetherPatch.Run(args[0], args[1]);
    return 0;
}
catch (PatchException e)
{
    Console.Error.WriteLine($"AetherPatch: error: {e.Message} in {args[0]}");
    return 1;
}

sealed class PatchException(string message) : Exception(message);

static class AetherPatch
{
    /// <summary>A type the game's tests look for, to know the patched library is the one loaded.</summary>
    public const string MarkerType = "nkast.Aether.Physics2D.QixiPatchedSolveToi";

    /// <summary>The type that says a body's fixture list starts with room for <see cref="FixtureListRoom"/>.</summary>
    public const string FixtureListMarkerType = "nkast.Aether.Physics2D.QixiPatchedFixtureList";

    /// <summary>The room a body's fixture list starts with (the library gives 32).</summary>
    const int FixtureListRoom = 2;

    const string Ns = "nkast.Aether.Physics2D.";
    const string ExpectedVersion = "2.2.0.0";
    /// <summary>Arrays kept per length: polygons have at most 8 vertices (Settings.MaxPolygonVertices).</summary>
    const int KeptLengths = 9;

    public static void Run(string input, string output)
    {
        var module = ModuleDefinition.ReadModule(input, new ReaderParameters { ReadSymbols = false, InMemory = true });
        if (module.Assembly.Name.Name != "Aether.Physics2D" || module.Assembly.Name.Version.ToString() != ExpectedVersion)
            throw new PatchException($"expected Aether.Physics2D {ExpectedVersion}, found {module.Assembly.Name.FullName}");
        if (module.GetType(MarkerType) is not null)
            throw new PatchException("already patched");

        var proxy = Type(module, "Collision.DistanceProxy");
        var toiInput = Type(module, "Collision.TOIInput");
        var world = Type(module, "Dynamics.World");
        var shape = Type(module, "Collision.Shapes.Shape");
        var vector2 = Type(module, "Common.Vector2");
        var ctor = proxy.Methods.SingleOrDefault(m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 2
            && m.Parameters[0].ParameterType == shape && m.Parameters[1].ParameterType == module.TypeSystem.Int32)
            ?? throw new PatchException("DistanceProxy(Shape, int) not found");
        var solveToi = world.Methods.SingleOrDefault(m => m.Name == "SolveTOI" && m.HasBody)
            ?? throw new PatchException("World.SolveTOI not found");

        var arrays = new ArrayType(new ArrayType(vector2));
        var rent = MakeRent(module, proxy, vector2, arrays);
        var fill = MakeFill(module, proxy, ctor, vector2, arrays, rent);
        var fieldA = new FieldDefinition("_toiVerticesA", FieldAttributes.Private, arrays);
        var fieldB = new FieldDefinition("_toiVerticesB", FieldAttributes.Private, arrays);
        world.Fields.Add(fieldA);
        world.Fields.Add(fieldB);
        RewriteSolveToi(solveToi, ctor, toiInput, fill, fieldA, fieldB);
        RewriteFixtureListRoom(Type(module, "Dynamics.FixtureCollection"));
        DropJointTiming(Type(module, "Dynamics.Island"));

        foreach (var marker in new[] { MarkerType, FixtureListMarkerType })
            module.Types.Add(new TypeDefinition("nkast.Aether.Physics2D", marker[(marker.LastIndexOf('.') + 1)..],
                TypeAttributes.NotPublic | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class,
                module.TypeSystem.Object));
        // the signature no longer matches; .NET does not check it, and the identity (public key) stays
        module.Attributes &= ~ModuleAttributes.StrongNameSigned;

        var temp = output + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        module.Write(temp);
        File.Move(temp, output, overwrite: true);
    }

    static TypeDefinition Type(ModuleDefinition module, string name) =>
        module.GetType(Ns + name) ?? throw new PatchException($"type {Ns + name} not found");

    /// <summary>
    /// static Vector2[] RentVertices(int count, ref Vector2[][] kept):
    /// the kept array of that length (made on first use), or a fresh one past the kept lengths.
    /// </summary>
    static MethodDefinition MakeRent(ModuleDefinition module, TypeDefinition owner, TypeDefinition vector2, ArrayType arrays)
    {
        var m = new MethodDefinition("RentVertices", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig,
            new ArrayType(vector2));
        m.Parameters.Add(new ParameterDefinition("count", ParameterAttributes.None, module.TypeSystem.Int32));
        m.Parameters.Add(new ParameterDefinition("kept", ParameterAttributes.None, new ByReferenceType(arrays)));
        var kept = new VariableDefinition(arrays);
        var array = new VariableDefinition(new ArrayType(vector2));
        m.Body.Variables.Add(kept);
        m.Body.Variables.Add(array);
        m.Body.InitLocals = true;
        var il = m.Body.GetILProcessor();
        var have = il.Create(OpCodes.Nop);
        var inRange = il.Create(OpCodes.Nop);
        var done = il.Create(OpCodes.Nop);
        // kept ??= new Vector2[KeptLengths][]
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldind_Ref);
        il.Emit(OpCodes.Stloc, kept);
        il.Emit(OpCodes.Ldloc, kept);
        il.Emit(OpCodes.Brtrue, have);
        il.Emit(OpCodes.Ldc_I4, KeptLengths);
        il.Emit(OpCodes.Newarr, new ArrayType(vector2));
        il.Emit(OpCodes.Stloc, kept);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldloc, kept);
        il.Emit(OpCodes.Stind_Ref);
        il.Append(have);
        // if ((uint)count >= (uint)kept.Length) return new Vector2[count]
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, kept);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Blt_Un, inRange);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Newarr, vector2);
        il.Emit(OpCodes.Ret);
        il.Append(inRange);
        // return kept[count] ??= new Vector2[count]
        il.Emit(OpCodes.Ldloc, kept);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Stloc, array);
        il.Emit(OpCodes.Ldloc, array);
        il.Emit(OpCodes.Brtrue, done);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Newarr, vector2);
        il.Emit(OpCodes.Stloc, array);
        il.Emit(OpCodes.Ldloc, kept);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, array);
        il.Emit(OpCodes.Stelem_Ref);
        il.Append(done);
        il.Emit(OpCodes.Ldloc, array);
        il.Emit(OpCodes.Ret);
        m.Body.OptimizeMacros();
        owner.Methods.Add(m);
        return m;
    }

    /// <summary>
    /// static void FillReusing(ref DistanceProxy proxy, Shape shape, int index, ref Vector2[][] kept):
    /// the constructor's body (its `this` is the same by-reference first argument), its arrays rented.
    /// </summary>
    static MethodDefinition MakeFill(ModuleDefinition module, TypeDefinition proxy, MethodDefinition ctor,
        TypeDefinition vector2, ArrayType arrays, MethodDefinition rent)
    {
        var m = new MethodDefinition("FillReusing", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig,
            module.TypeSystem.Void);
        m.Parameters.Add(new ParameterDefinition("proxy", ParameterAttributes.None, new ByReferenceType(proxy)));
        m.Parameters.Add(new ParameterDefinition("shape", ParameterAttributes.None, ctor.Parameters[0].ParameterType));
        m.Parameters.Add(new ParameterDefinition("index", ParameterAttributes.None, ctor.Parameters[1].ParameterType));
        m.Parameters.Add(new ParameterDefinition("kept", ParameterAttributes.None, new ByReferenceType(arrays)));

        var source = ctor.Body;
        if (source.HasExceptionHandlers)
            throw new PatchException("DistanceProxy(Shape, int) has exception handlers");
        var body = m.Body;
        body.InitLocals = source.InitLocals;
        var locals = new Dictionary<VariableDefinition, VariableDefinition>();
        foreach (var v in source.Variables)
        {
            var copy = new VariableDefinition(v.VariableType);
            body.Variables.Add(copy);
            locals[v] = copy;
        }

        // copy with full-length opcodes (inserted code may move short branches out of range)
        var original = source.Instructions.Select(CloneShape).ToList();
        var map = new Dictionary<Instruction, Instruction>();
        for (var i = 0; i < original.Count; i++)
            map[source.Instructions[i]] = original[i];
        var arraysMade = 0;
        var il = body.GetILProcessor();
        foreach (var (from, to) in source.Instructions.Zip(original))
        {
            to.Operand = from.Operand switch
            {
                Instruction target => map[target],
                Instruction[] targets => targets.Select(t => map[t]).ToArray(),
                VariableDefinition v => locals[v],
                ParameterDefinition p when p == source.ThisParameter => m.Parameters[0],
                ParameterDefinition p => m.Parameters[p.Index + 1],
                var other => other,
            };
            if (to.OpCode == OpCodes.Newarr && to.Operand == vector2)
            {
                arraysMade++;
                to.OpCode = OpCodes.Ldarg;
                to.Operand = m.Parameters[3];
                il.Append(to);
                il.Append(il.Create(OpCodes.Call, rent));
            }
            else
            {
                il.Append(to);
            }
        }
        // circle, polygon, chain, edge and the empty default
        if (arraysMade != 5)
            throw new PatchException($"DistanceProxy(Shape, int) makes {arraysMade} vertex arrays, expected 5");
        body.OptimizeMacros();
        proxy.Methods.Add(m);
        return m;
    }

    static Instruction CloneShape(Instruction from)
    {
        var to = Instruction.Create(OpCodes.Nop);
        to.OpCode = LongForm(from.OpCode);
        to.Operand = from.Operand;
        return to;
    }

    static OpCode LongForm(OpCode op) => op.Code switch
    {
        Code.Br_S => OpCodes.Br, Code.Brfalse_S => OpCodes.Brfalse, Code.Brtrue_S => OpCodes.Brtrue,
        Code.Beq_S => OpCodes.Beq, Code.Bge_S => OpCodes.Bge, Code.Bgt_S => OpCodes.Bgt, Code.Ble_S => OpCodes.Ble,
        Code.Blt_S => OpCodes.Blt, Code.Bne_Un_S => OpCodes.Bne_Un, Code.Bge_Un_S => OpCodes.Bge_Un,
        Code.Bgt_Un_S => OpCodes.Bgt_Un, Code.Ble_Un_S => OpCodes.Ble_Un, Code.Blt_Un_S => OpCodes.Blt_Un,
        Code.Leave_S => OpCodes.Leave,
        _ => op,
    };

    /// <summary>
    /// Island.Solve times every joint's solve with its Stopwatch, a start and a stop around each joint in
    /// each velocity and position iteration: two clock reads a joint an iteration, for Island.JointUpdateTime,
    /// which nothing reads. The three start/stop pairs (ldarg.0; ldfld _watch; callvirt Start/Stop) become
    /// nops in place; the watch never runs, the time reads zero, and nothing the solver computes changes.
    /// </summary>
    static void DropJointTiming(TypeDefinition island)
    {
        var solve = island.Methods.SingleOrDefault(m => m.Name == "Solve" && m.HasBody)
            ?? throw new PatchException("Island.Solve not found");
        var code = solve.Body.Instructions;
        var dropped = new List<string>();
        for (int i = 0; i + 2 < code.Count; i++)
        {
            if (code[i].OpCode != OpCodes.Ldarg_0 || code[i + 1] is not { OpCode.Code: Code.Ldfld, Operand: FieldReference { Name: "_watch" } }
                || code[i + 2] is not { OpCode.Code: Code.Callvirt, Operand: MethodReference call }
                || call.DeclaringType.FullName != "System.Diagnostics.Stopwatch" || (call.Name != "Start" && call.Name != "Stop"))
                continue;
            dropped.Add(call.Name);
            for (int k = i; k <= i + 2; k++)
            {
                code[k].OpCode = OpCodes.Nop;
                code[k].Operand = null;
            }
        }
        if (string.Join(' ', dropped) != "Start Stop Start Stop Start Stop")
            throw new PatchException($"Island.Solve starts and stops its watch as \"{string.Join(' ', dropped)}\", expected three pairs");
    }

    /// <summary>
    /// In SolveTOI, each of
    ///     ldarg.0; ldfld _input; (shape); (index); newobj DistanceProxy(Shape, int); stfld TOIInput::ProxyX
    /// becomes
    ///     ldarg.0; ldfld _input; ldflda TOIInput::ProxyX; (shape); (index); ldarg.0; ldflda _toiVerticesX; call FillReusing
    /// </summary>
    /// <summary>
    /// FixtureCollection's constructor (its field initialiser) makes `_list = new List&lt;Fixture&gt;(32)`:
    /// exactly one `ldc 32; newobj List&lt;Fixture&gt;(int); stfld _list`, whose constant becomes 2.
    /// </summary>
    static void RewriteFixtureListRoom(TypeDefinition collection)
    {
        var list = collection.Fields.SingleOrDefault(f => f.Name == "_list")
            ?? throw new PatchException("FixtureCollection._list not found");
        var ctors = collection.Methods.Where(m => m.IsConstructor && !m.IsStatic).ToList();
        if (ctors.Count != 1)
            throw new PatchException($"FixtureCollection has {ctors.Count} constructors, expected 1");
        var body = ctors[0].Body;
        body.SimplifyMacros();
        var sites = body.Instructions.Where(i => i.OpCode == OpCodes.Stfld && i.Operand is FieldReference f && f.Resolve() == list).ToList();
        if (sites.Count != 1)
            throw new PatchException($"FixtureCollection's constructor stores _list {sites.Count} times, expected 1");
        var make = sites[0].Previous;
        var room = make?.Previous;
        if (make is not { OpCode.Code: Code.Newobj, Operand: MethodReference { Name: ".ctor", Parameters.Count: 1 } made }
            || made.DeclaringType.FullName != $"System.Collections.Generic.List`1<{Ns}Dynamics.Fixture>"
            || made.Parameters[0].ParameterType.FullName != "System.Int32"
            || room is not { OpCode.Code: Code.Ldc_I4, Operand: 32 })
            throw new PatchException("FixtureCollection's _list is not made as new List<Fixture>(32)");
        room.Operand = FixtureListRoom;
        body.OptimizeMacros();
    }

    static void RewriteSolveToi(MethodDefinition solveToi, MethodDefinition ctor, TypeDefinition toiInput,
        MethodDefinition fill, FieldDefinition fieldA, FieldDefinition fieldB)
    {
        var body = solveToi.Body;
        body.SimplifyMacros();
        var code = body.Instructions;
        var sites = code.Where(i => i.OpCode == OpCodes.Newobj && i.Operand == ctor).ToList();
        if (sites.Count != 2)
            throw new PatchException($"World.SolveTOI builds {sites.Count} distance proxies, expected 2");
        var il = body.GetILProcessor();
        foreach (var site in sites)
        {
            var at = code.IndexOf(site);
            var store = site.Next;
            if (store?.OpCode != OpCodes.Stfld || store.Operand is not FieldReference target
                || target.DeclaringType != toiInput || (target.Name != "ProxyA" && target.Name != "ProxyB"))
                throw new PatchException("a distance proxy in World.SolveTOI is not stored into TOIInput.ProxyA/ProxyB");
            // the TOIInput is loaded just before the shape and the index: (shape) is ldloc + callvirt get_Shape,
            // (index) is ldloc + callvirt get_ChildIndexA/B (A for ProxyA, B for ProxyB)
            var load = at >= 5 ? code[at - 5] : null;
            if (load?.OpCode != OpCodes.Ldfld || load.Operand is not FieldReference input || input.Name != "_input"
                || load.Previous?.OpCode != OpCodes.Ldarg || ((ParameterDefinition)load.Previous.Operand) != body.ThisParameter
                || code[at - 3] is not { OpCode.Code: Code.Callvirt or Code.Call, Operand: MethodReference { Name: "get_Shape" } }
                || code[at - 1] is not { OpCode.Code: Code.Callvirt or Code.Call, Operand: MethodReference index }
                || index.Name != "get_ChildIndex" + target.Name[^1])
                throw new PatchException("the code around a distance proxy in World.SolveTOI is not the expected one");
            var kept = target.Name == "ProxyA" ? fieldA : fieldB;
            il.InsertAfter(load, il.Create(OpCodes.Ldflda, target));
            // rewrite in place so anything pointing at these instructions stays valid
            site.OpCode = OpCodes.Ldarg;
            site.Operand = body.ThisParameter;
            il.InsertAfter(site, il.Create(OpCodes.Ldflda, kept));
            store.OpCode = OpCodes.Call;
            store.Operand = fill;
        }
        if (code.Any(i => i.OpCode == OpCodes.Newobj && i.Operand == ctor))
            throw new PatchException("World.SolveTOI still builds a distance proxy");
        body.OptimizeMacros();
    }
}
