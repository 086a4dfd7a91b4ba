/*
 * Turns a built assembly into plain lists of names, so that dependency rules can be checked on
 * what was compiled. Read opens the file and, for each type definition, asks UseReader for the
 * type's name and the types it uses. UseReader sends every handle through Add, which resolves it
 * to names or has a signature decoded; the decoder then calls back the Get methods at the end,
 * which return flat lists of names. Both readers work on the open file, so they serve only while
 * Read runs, and the result holds just strings and arrays.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Corvel.Game.Tests.Architecture;

/// <summary>A type named in metadata: its namespace, its outermost type's name and, when it is not the assembly's own, the assembly it comes from.</summary>
readonly record struct TypeName(string Namespace, string Name, string? Assembly)
{
    /// <summary>
    /// The assembly's own type prints as "Corvel.Game.Program", a foreign one as "System.String
    /// [System.Runtime]". ArchitectureTests compares this text with full type names, so a change of
    /// format changes which uses it lets through.
    /// </summary>
    public override string ToString() => (Namespace.Length == 0 ? "" : Namespace + ".") + Name + (Assembly == null ? "" : " [" + Assembly + "]");
}

/// <summary>One type of an assembly using another type: in a base type, an interface, a signature, a local or an instruction.</summary>
readonly record struct TypeUse(TypeName User, TypeName Used);

/// <summary>
/// What a built assembly references, read from its metadata without loading it: the assemblies it names, and
/// every type its own types use, found in base types, interfaces, field, method and property signatures,
/// locals, attributes and the operands of method bodies. Nested types count as their outermost type.
/// </summary>
sealed class AssemblyMetadata
{
    public required string Name { get; init; }
    /// <summary>
    /// Simple assembly names without version or key, taken from the reference table.
    /// </summary>
    public required IReadOnlyList<string> References { get; init; }
    /// <summary>
    /// Holds each name once, although a type and its nested types all yield the same one.
    /// </summary>
    public required IReadOnlyList<TypeName> Types { get; init; }
    /// <summary>
    /// Holds each pair once, in no promised order, and as Read fills it, no type paired with
    /// itself.
    /// </summary>
    public required IReadOnlyList<TypeUse> Uses { get; init; }

    public static AssemblyMetadata Read(string path)
    {
        using FileStream stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var reader = new UseReader(md, pe);
        var types = new List<TypeName>();
        // Both records compare by value, so a type used a hundred times by another leaves one
        // entry.
        var uses = new HashSet<TypeUse>();
        foreach (TypeDefinitionHandle handle in md.TypeDefinitions)
        {
            TypeName user = reader.Definition(handle);
            types.Add(user);
            // Nested types carry their outermost type's name, so this also drops uses between a
            // type and the types nested in it.
            foreach (TypeName used in reader.UsesOf(handle))
                if (used != user) uses.Add(new TypeUse(user, used));
        }
        // The ToArray calls run the queries now; a lazy one would go back to the metadata after
        // the file is closed.
        return new AssemblyMetadata
        {
            Name = md.GetString(md.GetAssemblyDefinition().Name),
            References = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray(),
            Types = types.Distinct().ToArray(),
            Uses = uses.ToArray(),
        };
    }

    /// <summary>Resolves metadata handles to the types they name.</summary>
    sealed class UseReader(MetadataReader md, PEReader pe) : ISignatureTypeProvider<ImmutableArray<TypeName>, object?>
    {
        /// <summary>
        /// Built once by reflection over the public fields of OpCodes. The key is the signed 16-bit
        /// value, which AddBody has to rebuild in the same form.
        /// </summary>
        static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        /// <summary>
        /// Climbs to the outermost type before reading any name, because a nested type's own row
        /// carries no namespace. The null assembly marks the type as this assembly's own.
        /// </summary>
        public TypeName Definition(TypeDefinitionHandle handle)
        {
            TypeDefinition t = md.GetTypeDefinition(handle);
            while (t.GetDeclaringType() is { IsNil: false } outer)
            {
                handle = outer;
                t = md.GetTypeDefinition(outer);
            }
            return new TypeName(md.GetString(t.Namespace), md.GetString(t.Name), null);
        }

        TypeName Reference(TypeReferenceHandle handle)
        {
            // A reference to a nested type has the enclosing type's reference as its scope, so the
            // climb ends at the outermost type, whose scope tells where it comes from.
            TypeReference r = md.GetTypeReference(handle);
            while (r.ResolutionScope.Kind == HandleKind.TypeReference) r = md.GetTypeReference((TypeReferenceHandle)r.ResolutionScope);
            // Any other scope, such as a module, leaves null, and the type then counts as the
            // assembly's own.
            string? assembly = r.ResolutionScope.Kind == HandleKind.AssemblyReference
                ? md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)r.ResolutionScope).Name)
                : null;
            return new TypeName(md.GetString(r.Namespace), md.GetString(r.Name), assembly);
        }

        /// <summary>
        /// The list may hold repeats and the type itself; Read sorts those out. Nested types are
        /// not entered here, since Read meets them as definitions of their own and books their uses
        /// under the outermost name.
        /// </summary>
        public IEnumerable<TypeName> UsesOf(TypeDefinitionHandle handle)
        {
            var found = new List<TypeName>();
            TypeDefinition t = md.GetTypeDefinition(handle);
            // Nil for an interface, which has no base type; Add passes over it.
            Add(found, t.BaseType);
            foreach (InterfaceImplementationHandle i in t.GetInterfaceImplementations()) Add(found, md.GetInterfaceImplementation(i).Interface);
            AddAttributes(found, t.GetCustomAttributes());
            foreach (GenericParameterHandle g in t.GetGenericParameters())
                foreach (GenericParameterConstraintHandle c in md.GetGenericParameter(g).GetConstraints())
                    Add(found, md.GetGenericParameterConstraint(c).Type);
            foreach (FieldDefinitionHandle f in t.GetFields())
            {
                FieldDefinition field = md.GetFieldDefinition(f);
                // The null is the generic context. None is needed, because type parameters decode
                // to an empty list.
                found.AddRange(field.DecodeSignature(this, null));
                AddAttributes(found, field.GetCustomAttributes());
            }
            foreach (PropertyDefinitionHandle p in t.GetProperties())
            {
                MethodSignature<ImmutableArray<TypeName>> s = md.GetPropertyDefinition(p).DecodeSignature(this, null);
                AddSignature(found, s);
            }
            foreach (MethodDefinitionHandle m in t.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                AddSignature(found, method.DecodeSignature(this, null));
                AddAttributes(found, method.GetCustomAttributes());
                // An address of 0 means there is no body to read, as with abstract and interface
                // methods.
                if (method.RelativeVirtualAddress != 0) AddBody(found, pe.GetMethodBody(method.RelativeVirtualAddress));
            }
            return found;
        }

        void AddAttributes(List<TypeName> found, CustomAttributeHandleCollection attributes)
        {
            // An attribute is stored by its constructor, and Add goes from there to the type that
            // declares it.
            foreach (CustomAttributeHandle a in attributes) Add(found, md.GetCustomAttribute(a).Constructor);
        }

        /// <summary>
        /// Each slot of the signature is a list of its own: a parameter of type
        /// List&lt;TypeName&gt; adds both List and TypeName, and a void return adds nothing.
        /// </summary>
        static void AddSignature(List<TypeName> found, MethodSignature<ImmutableArray<TypeName>> s)
        {
            found.AddRange(s.ReturnType);
            foreach (ImmutableArray<TypeName> p in s.ParameterTypes) found.AddRange(p);
        }

        /// <summary>
        /// Walks the instructions from first to last. Each operand must be passed over at its exact
        /// width, or its bytes would be read as the next instructions.
        /// </summary>
        void AddBody(List<TypeName> found, MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil)
                foreach (ImmutableArray<TypeName> local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null))
                    found.AddRange(local);
            // Only a typed catch names a type; finally, fault and filter regions give a nil
            // handle.
            foreach (ExceptionRegion region in body.ExceptionRegions) Add(found, region.CatchType);
            BlobReader il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // 0xFE opens a two-byte instruction. The bytes FE 01 become 0xFE01, which as a
                // short is -511, the key of ceq; unchecked lets the value wrap to negative.
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                // A value missing from the table throws KeyNotFoundException, which stops the read
                // instead of returning a partial list.
                OpCode op = OpCodesByValue[value];
                switch (op.OperandType)
                {
                    // These operands are four-byte metadata tokens whose top byte tells the table,
                    // so one call serves types, methods and fields alike.
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        Add(found, MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        // A switch stores its number of targets and then four bytes for each: with
                        // 3 targets, 12 bytes are skipped after the count.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    // What remains is four bytes wide: long branches, int constants, string and
                    // signature tokens, and also ShortInlineR, a four-byte float despite its name.
                    default:
                        il.Offset += 4;
                        break;
                }
            }
        }

        /// <summary>
        /// Adds the types behind a handle, calling itself where one handle leads to another. Kinds
        /// without a case add nothing.
        /// </summary>
        void Add(List<TypeName> found, EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    found.Add(Definition((TypeDefinitionHandle)handle));
                    break;
                case HandleKind.TypeReference:
                    found.Add(Reference((TypeReferenceHandle)handle));
                    break;
                // A constructed type such as List<TypeName> or an array; decoding gives its parts.
                case HandleKind.TypeSpecification:
                    found.AddRange(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null));
                    break;
                case HandleKind.MethodDefinition:
                    // Notes only the declaring type. The types in the method's signature are
                    // booked under that type when Read reaches it, not under the caller.
                    found.Add(Definition(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.FieldDefinition:
                    found.Add(Definition(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.MemberReference:
                {
                    MemberReference member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may itself be a constructed type, so it goes back through Add and
                    // yields its type arguments too.
                    Add(found, member.Parent);
                    // Field and method signatures are laid out differently, so the kind has to be
                    // known before decoding.
                    if (member.GetKind() == MemberReferenceKind.Method) AddSignature(found, member.DecodeMethodSignature(this, null));
                    else found.AddRange(member.DecodeFieldSignature(this, null));
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    MethodSpecification spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A call with type arguments: first the generic method itself, then each type
                    // it is called with.
                    Add(found, spec.Method);
                    foreach (ImmutableArray<TypeName> argument in spec.DecodeSignature(this, null)) found.AddRange(argument);
                    break;
                }
            }
        }

        static ImmutableArray<TypeName> Join(ImmutableArray<TypeName> a, IEnumerable<ImmutableArray<TypeName>> more) =>
            more.Aggregate(a, (all, next) => all.AddRange(next));

        /// <summary>
        /// Arrays, references, pointers and pinned locals count as their element type, so a ref
        /// parameter of type TypeName[] is simply TypeName.
        /// </summary>
        public ImmutableArray<TypeName> GetArrayType(ImmutableArray<TypeName> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeName> GetByReferenceType(ImmutableArray<TypeName> elementType) => elementType;
        public ImmutableArray<TypeName> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeName>> signature) =>
            Join(signature.ReturnType, signature.ParameterTypes);
        /// <summary>
        /// Arguments arrive already decoded, so nesting flattens by itself: Dictionary&lt;string,
        /// List&lt;TypeName&gt;&gt; gives Dictionary, List and TypeName.
        /// </summary>
        public ImmutableArray<TypeName> GetGenericInstantiation(ImmutableArray<TypeName> genericType, ImmutableArray<ImmutableArray<TypeName>> typeArguments) =>
            Join(genericType, typeArguments);
        /// <summary>
        /// A type parameter names no type; the real argument is counted where the generic is
        /// instantiated.
        /// </summary>
        public ImmutableArray<TypeName> GetGenericMethodParameter(object? genericContext, int index) => ImmutableArray<TypeName>.Empty;
        public ImmutableArray<TypeName> GetGenericTypeParameter(object? genericContext, int index) => ImmutableArray<TypeName>.Empty;
        /// <summary>
        /// A modifier is a type named in the signature, such as IsExternalInit on an init accessor,
        /// so it counts as a use as well.
        /// </summary>
        public ImmutableArray<TypeName> GetModifiedType(ImmutableArray<TypeName> modifier, ImmutableArray<TypeName> unmodifiedType, bool isRequired) =>
            unmodifiedType.AddRange(modifier);
        public ImmutableArray<TypeName> GetPinnedType(ImmutableArray<TypeName> elementType) => elementType;
        public ImmutableArray<TypeName> GetPointerType(ImmutableArray<TypeName> elementType) => elementType;
        /// <summary>
        /// Built-in types such as int, string, object and void have codes instead of handles in
        /// signatures and are left out there.
        /// </summary>
        public ImmutableArray<TypeName> GetPrimitiveType(PrimitiveTypeCode typeCode) => ImmutableArray<TypeName>.Empty;
        public ImmutableArray<TypeName> GetSZArrayType(ImmutableArray<TypeName> elementType) => elementType;
        /// <summary>
        /// The raw kind only tells class from value type, which makes no difference to a use.
        /// </summary>
        public ImmutableArray<TypeName> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
            ImmutableArray.Create(Definition(handle));
        public ImmutableArray<TypeName> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
            ImmutableArray.Create(Reference(handle));
        public ImmutableArray<TypeName> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            md.GetTypeSpecification(handle).DecodeSignature(this, null);
    }
}
