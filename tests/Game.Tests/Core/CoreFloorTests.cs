/*
 * Turns a compiled assembly into pairs of type names, from and to, and fails when a lower
 * namespace layer names a type of a higher one. References walks the type definitions, IlTokens
 * picks the metadata tokens out of each method body, and NameProvider turns handles and signatures
 * into names joined by '|', which Flatten splits again. One test applies this to the game's
 * assembly. The other applies it to this test assembly, where CoreFloorProbe holds known
 * references, so that a reader gone blind is noticed instead of passing with an empty list.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Core;

/// <summary>
/// Core is the floor the rest of the game stands on, and levels are compiled without the scenes: the compiled
/// assembly is read type by type (its bases, fields, signatures and the types its method bodies name) so that a
/// reference slipped in through a plain name, a lambda or a routine is caught as surely as a field.
/// </summary>
public sealed class CoreFloorTests
{
    /// <summary>
    /// The first row below repeats this list because attribute arguments must be constants; keep
    /// the two in step.
    /// </summary>
    private static readonly string[] AboveCore = ["Game.World", "Game.Flow", "Game.Puzzle", "Game.Scenes", "Game.Tools"];

    /// <summary>
    /// Each row gives a layer and the namespaces it may not name. Game.Puzzle is held back from
    /// Game.Scenes alone.
    /// </summary>
    [Theory]
    [InlineData("Game.Core", new[] { "Game.World", "Game.Flow", "Game.Puzzle", "Game.Scenes", "Game.Tools" })]
    [InlineData("Game.Puzzle", new[] { "Game.Scenes" })]
    public void ALayerNamesNothingOfTheLayersAboveIt(string layer, string[] above)
    {
        // SaveSystem serves just to find the game's assembly file; the whole assembly is read and
        // then filtered by layer.
        List<string> found = References(typeof(Game.Core.SaveSystem).Assembly.Location)
            .Where(r => InNamespace(r.From, layer) && above.Any(a => InNamespace(r.To, a)))
            .Select(r => $"{r.From} -> {r.To}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(found.Count == 0, $"{layer} reaches above itself:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheReaderSeesReferencesHiddenInBodiesAndSignatures()
    {
        // The test assembly itself is the fixture: its own probe types reach the layers in each of the ways checked.
        List<(string From, string To)> refs = References(typeof(CoreFloorTests).Assembly.Location)
            .Where(r => r.From == typeof(CoreFloorProbe).FullName)
            .ToList();
        // Lambdas and iterators are compiled into nested types, so the filter on the probe's own
        // name finds their references just because References reports the outermost type as the
        // source.
        foreach (string target in new[] { "Game.World.main_menu_script", "Game.Puzzle.game_controller", "Game.Scenes.GameScenes" })
        {
            Assert.Contains(refs, r => r.To == target);
        }
        Assert.Contains(AboveCore, a => refs.Any(r => InNamespace(r.To, a)));
    }

    /// <summary>
    /// The added dot makes the match stop at a whole namespace part: Game.Core.SaveSystem is in
    /// Game.Core, but a type in Game.CoreTools would not be. Deeper namespaces count as inside.
    /// </summary>
    private static bool InNamespace(string fullName, string ns)
        => fullName.StartsWith(ns + ".", StringComparison.Ordinal);

    /// <summary>Every (declaring type, referenced type) pair in the assembly, nested types counted as their outermost type.</summary>
    private static List<(string From, string To)> References(string path)
    {
        using var stream = File.OpenRead(path);
        // The metadata reader works on memory owned by this object, so the result is collected
        // into a list before both are disposed, not yielded lazily.
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new NameProvider(md);
        var result = new List<(string, string)>();

        foreach (TypeDefinitionHandle th in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(th);
            string from = names.Outermost(th);
            void Add(string? to)
            {
                if (to != null)
                {
                    result.Add((from, to));
                }
            }
            void AddAll(IEnumerable<string> tos)
            {
                foreach (string to in tos)
                {
                    Add(to);
                }
            }

            // Interfaces have no base type, so the handle can be nil.
            if (!type.BaseType.IsNil)
            {
                AddAll(names.Types(type.BaseType));
            }
            foreach (InterfaceImplementationHandle ih in type.GetInterfaceImplementations())
            {
                AddAll(names.Types(md.GetInterfaceImplementation(ih).Interface));
            }
            foreach (FieldDefinitionHandle fh in type.GetFields())
            {
                AddAll(names.Flatten(md.GetFieldDefinition(fh).DecodeSignature(names, null)));
            }
            // An indexer's parameter types are not taken here; they turn up in the signatures of
            // its accessors below.
            foreach (PropertyDefinitionHandle ph in type.GetProperties())
            {
                MethodSignature<string> sig = md.GetPropertyDefinition(ph).DecodeSignature(names, null);
                AddAll(names.Flatten(sig.ReturnType));
            }
            foreach (MethodDefinitionHandle mh in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(mh);
                MethodSignature<string> sig = method.DecodeSignature(names, null);
                AddAll(names.Flatten(sig.ReturnType));
                foreach (string p in sig.ParameterTypes)
                {
                    AddAll(names.Flatten(p));
                }
                // Abstract and interface methods have no body and an address of 0. Their
                // signatures have been recorded by this point, so just the body is skipped.
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }
                MethodBodyBlock body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // A local's type may appear in no token of the body, so the local signature is
                // read separately; it is nil when the method declares no locals.
                if (!body.LocalSignature.IsNil)
                {
                    StandaloneSignature locals = md.GetStandaloneSignature(body.LocalSignature);
                    foreach (string local in locals.DecodeLocalSignature(names, null))
                    {
                        AddAll(names.Flatten(local));
                    }
                }
                foreach (EntityHandle token in IlTokens(body.GetILBytes() ?? []))
                {
                    AddAll(names.Types(token));
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Maps each opcode's value to its description, from which IlTokens learns the operand's size.
    /// Two-byte opcodes have negative keys, since their 0xFE prefix sets the sign bit of a short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The metadata tokens a method body names: the types, members and signatures behind its calls, fields and casts.</summary>
    private static IEnumerable<EntityHandle> IlTokens(byte[] il)
    {
        // The bytes carry no instruction boundaries, so each step must advance by the exact
        // operand size; one wrong size and operand bytes would be read as opcodes.
        int i = 0;
        while (i < il.Length)
        {
            // The prefix 0xFE announces a two-byte opcode. The bytes FE 01 become 0xFE01, which
            // wraps to -511, the value of OpCodes.Ceq; the single byte 2A stays 42, the value of
            // OpCodes.Ret.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then that many 4-byte targets: a count of
                    // 3 skips 4 + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    // The four operand bytes are a metadata token, whose top byte selects the
                    // table and whose rest is the row. It is read before i moves past it.
                    yield return MetadataTokens.EntityHandle(BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                default:
                    // branch targets, 32-bit numbers, strings and call-site signatures
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>Names types by their full names; a generic instance names its definition and each argument, joined by '|'.</summary>
    private sealed class NameProvider(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// Climbs to the enclosing type because a nested type carries no namespace of its own. The
        /// class generated for a lambda in CoreFloorProbe is thus reported as
        /// Game.Tests.Core.CoreFloorProbe.
        /// </summary>
        public string Outermost(TypeDefinitionHandle handle)
        {
            TypeDefinition type = md.GetTypeDefinition(handle);
            while (type.IsNested)
            {
                handle = type.GetDeclaringType();
                type = md.GetTypeDefinition(handle);
            }
            return FullName(md.GetString(type.Namespace), md.GetString(type.Name));
        }

        /// <summary>
        /// Primitives and generic parameters are named by the empty string, and dropping empty
        /// entries removes them: a Dictionary from string to X is encoded as the dictionary's name,
        /// "||" and X, and yields two names.
        /// </summary>
        public IEnumerable<string> Flatten(string name) => name.Split('|', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>The types a token names: itself for a type, its owner and signature for a member.</summary>
        public IEnumerable<string> Types(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    return Flatten(TypeName(handle));
                case HandleKind.FieldDefinition:
                    {
                        FieldDefinition f = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                        return Flatten(TypeName(f.GetDeclaringType())).Concat(Flatten(f.DecodeSignature(this, null)));
                    }
                case HandleKind.MethodDefinition:
                    {
                        MethodDefinition m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                        return Flatten(TypeName(m.GetDeclaringType())).Concat(SignatureTypes(m.DecodeSignature(this, null)));
                    }
                case HandleKind.MemberReference:
                    {
                        MemberReference r = md.GetMemberReference((MemberReferenceHandle)handle);
                        // These two parents are not types, so they add no owner; any other parent
                        // goes back through Types, which also unfolds a generic owner.
                        IEnumerable<string> owner = r.Parent.Kind is HandleKind.MethodDefinition or HandleKind.ModuleReference
                            ? []
                            : Types(r.Parent);
                        // Field and method signatures have different formats, so the kind decides
                        // which decoder may be used.
                        return r.GetKind() == MemberReferenceKind.Field
                            ? owner.Concat(Flatten(r.DecodeFieldSignature(this, null)))
                            : owner.Concat(SignatureTypes(r.DecodeMethodSignature(this, null)));
                    }
                case HandleKind.MethodSpecification:
                    {
                        // A call to a generic method: the method itself is resolved by recursion,
                        // and the type arguments are added from this signature, as the method's
                        // own shows them just as parameters.
                        MethodSpecification s = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                        return Types(s.Method).Concat(s.DecodeSignature(this, null).SelectMany(Flatten));
                    }
                default:
                    return [];
            }
        }

        private IEnumerable<string> SignatureTypes(MethodSignature<string> sig)
            => Flatten(sig.ReturnType).Concat(sig.ParameterTypes.SelectMany(Flatten));

        /// <summary>
        /// The last arm casts without a check, so callers may pass type definitions, references and
        /// specifications and no other kind.
        /// </summary>
        private string TypeName(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => GetTypeFromDefinition(md, (TypeDefinitionHandle)handle, 0),
            HandleKind.TypeReference => GetTypeFromReference(md, (TypeReferenceHandle)handle, 0),
            _ => GetTypeFromSpecification(md, null, (TypeSpecificationHandle)handle, 0),
        };

        private static string FullName(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

        /// <summary>
        /// Nested types are named Outer+Inner, as Type.FullName does, and the namespace comes from
        /// the outermost one. InNamespace therefore works on them unchanged.
        /// </summary>
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            TypeDefinition type = reader.GetTypeDefinition(handle);
            return type.IsNested
                ? GetTypeFromDefinition(reader, type.GetDeclaringType(), 0) + "+" + reader.GetString(type.Name)
                : FullName(reader.GetString(type.Namespace), reader.GetString(type.Name));
        }

        /// <summary>
        /// A nested type's reference has its enclosing type as resolution scope; for a top-level
        /// type the scope is something else, such as an assembly, and the recursion ends.
        /// </summary>
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            TypeReference type = reader.GetTypeReference(handle);
            return type.ResolutionScope.Kind == HandleKind.TypeReference
                ? GetTypeFromReference(reader, (TypeReferenceHandle)type.ResolutionScope, 0) + "+" + reader.GetString(type.Name)
                : FullName(reader.GetString(type.Namespace), reader.GetString(type.Name));
        }

        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        /// <summary>
        /// Keeps the arguments beside the definition, so a List of game_controller counts as a
        /// reference to both List and game_controller.
        /// </summary>
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments)
            => genericType + "|" + string.Join("|", typeArguments);

        /// <summary>
        /// Arrays, references, pointers and pinned locals are reduced to their element type: an
        /// array of X is a reference to X.
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType;
        public string GetByReferenceType(string elementType) => elementType;
        public string GetPointerType(string elementType) => elementType;
        public string GetPinnedType(string elementType) => elementType;
        public string GetSZArrayType(string elementType) => elementType;
        /// <summary>
        /// The modifier, such as the one that marks a volatile field, is dropped and the underlying
        /// type kept.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "";
        /// <summary>
        /// The empty name disappears in Flatten. A parameter stands for no concrete type; the real
        /// argument is recorded where the generic is instantiated.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "";
        public string GetGenericTypeParameter(object? genericContext, int index) => "";
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "";
    }
}

/// <summary>
/// Exists to be read from metadata, not to be run: the test expects one target from each member's
/// route, so removing or retyping a member makes it fail.
/// </summary>
internal static class CoreFloorProbe
{
    // A field's type, a lambda's body and a local in a routine: three ways a reference hides.
    public static Game.World.main_menu_script? Menu = null;
    /// <summary>
    /// FindController declares object as its return type, so game_controller shows up in its body
    /// alone, as a type argument of the List it creates.
    /// </summary>
    public static Func<object?> Lambda = () => FindController();
    private static object? FindController() => new List<Game.Puzzle.game_controller>();

    /// <summary>
    /// The compiler moves this body into a nested state machine class, so the typeof token is found
    /// there and credited to the probe.
    /// </summary>
    public static IEnumerable<string> Routine()
    {
        yield return typeof(Game.Scenes.GameScenes).Name;
    }
}
