/*
 * Reads an assembly's metadata tables and IL bytes with System.Reflection.Metadata and reports
 * which types use which. Read opens the assembly and its optional PDB, then runs Visit on each
 * type definition; Visit sends base types, signatures, attributes and body tokens through one
 * local filter, Note, into _found. TypeCollector turns a signature or token into the types defined
 * in this assembly that it mentions, so outside types are gone before namespaces are compared.
 * CallsTo shares the IL walk and the line lookup but matches by name through MemberOf, so it can
 * also ask about an outside type. Results hold only strings and numbers, because the metadata
 * readers are usable only while the PE and PDB readers are open.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace App.Tests.Architecture;

/// <summary>One use of an app type by code of another app namespace, with where the use is written.</summary>
public sealed record AppReference(string From, string To, string Target, string Site, string File, int Line)
{
    /// <summary>
    /// Starts with file and line, as in "app/menus/A.cs:12: AppMenu -&gt; Style (Style.B, in
    /// AppMenu.A.Show)", so sorted text groups the uses of one file.
    /// </summary>
    public override string ToString() => $"{File}:{Line}: {From} -> {To} ({Target}, in {Site})";
}

/// <summary>
/// Reads a compiled assembly and its portable PDB and lists every place where a type of one namespace
/// names a type of another namespace of the same assembly: base types and interfaces, field, property,
/// event and method signatures, locals, attributes, generic constraints, and every token in the method
/// bodies. Uses inside bodies carry the line of the statement; the others the first line of the member
/// (or of the type, for fields and base types).
/// </summary>
public sealed class AppReferences
{
    private readonly MetadataReader _md;
    /// <summary>
    /// Null when no PDB lies beside the assembly; line lookups then return their fallback.
    /// </summary>
    private readonly MetadataReader? _pdb;
    private readonly TypeCollector _types;
    /// <summary>
    /// Filled by Visit's Note. Duplicates stay: two tokens of one statement that name the same type
    /// give two equal entries.
    /// </summary>
    private readonly List<AppReference> _found = [];

    /// <summary>
    /// Borrows both readers; Read and CallsTo own the objects behind them and dispose of them.
    /// </summary>
    private AppReferences(MetadataReader md, MetadataReader? pdb)
    {
        _md = md;
        _pdb = pdb;
        _types = new TypeCollector(md);
    }

    public static IReadOnlyList<AppReference> Read(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        // The PDB is looked for in the assembly's folder under the same base name: App.dll gives
        // App.pdb.
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbProvider = File.Exists(pdbPath)
            ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath))
            : null;
        var reader = new AppReferences(pe.GetMetadataReader(), pdbProvider?.GetMetadataReader());
        // TypeDefinitions lists nested types too, so Visit need not descend into them, and
        // closures and async state machines are read as types of their own.
        foreach (var type in reader._md.TypeDefinitions)
            reader.Visit(type, pe);
        return reader._found;
    }

    /// <summary>
    /// Every call in the assembly's method bodies to a member of a type, outside or its own (a property
    /// reads as "get_Name"), with the calling type and the line of the statement.
    /// </summary>
    public static IReadOnlyList<(string Type, string File, int Line)> CallsTo(string assemblyPath, string declaringType, string member)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbProvider = File.Exists(pdbPath) ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath)) : null;
        var reader = new AppReferences(pe.GetMetadataReader(), pdbProvider?.GetMetadataReader());
        var md = reader._md;
        var found = new List<(string, string, int)>();
        // No namespace or generated-code filter applies here, unlike in Visit: calls from within
        // the member's own namespace are reported too.
        foreach (var type in md.TypeDefinitions)
        {
            foreach (var m in md.GetTypeDefinition(type).GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                // A zero address means the method has no IL body, as with abstract and interface
                // methods.
                if (method.RelativeVirtualAddress == 0)
                    continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                foreach (var (offset, token) in Tokens(body.GetILBytes() ?? []))
                {
                    var handle = MetadataTokens.EntityHandle(token);
                    // Compares both names exactly, case included: ("Platform.Engine", "get_Http")
                    // matches a read of the Http property.
                    if (reader.MemberOf(handle) != (declaringType, member))
                        continue;
                    var (file, line) = reader.LineAt(m, offset, reader.FirstLineOf(m, ("(no source)", 0)));
                    found.Add((reader.NameOf(type), file, line));
                }
            }
        }
        return found;
    }

    /// <summary>The declaring type's full name and the member's name a call token names, or empty names.</summary>
    private (string Type, string Member) MemberOf(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            // The form a token takes for a member of a type in another assembly.
            case HandleKind.MemberReference:
            {
                var reference = _md.GetMemberReference((MemberReferenceHandle)handle);
                // Only a parent that is a plain type reference has a namespace and name to read
                // directly; other parents give empty names, which equal no real member.
                if (reference.Parent.Kind != HandleKind.TypeReference)
                    return ("", "");
                var parent = _md.GetTypeReference((TypeReferenceHandle)reference.Parent);
                return (_md.GetString(parent.Namespace) + "." + _md.GetString(parent.Name), _md.GetString(reference.Name));
            }
            // A method of this assembly; NameOf spells its type with any outer types, so callers
            // must pass the name in that form.
            case HandleKind.MethodDefinition:
            {
                var method = _md.GetMethodDefinition((MethodDefinitionHandle)handle);
                return (NameOf(method.GetDeclaringType()), _md.GetString(method.Name));
            }
            default:
                return ("", "");
        }
    }

    /// <summary>The namespace a type is declared in; nested and compiler-made types take their outer type's.</summary>
    public static string NamespaceOf(MetadataReader md, TypeDefinitionHandle handle)
    {
        var def = md.GetTypeDefinition(handle);
        // Metadata leaves the namespace of a nested type empty, so the walk climbs to the
        // outermost type and reads it there.
        while (def.IsNested)
            def = md.GetTypeDefinition(def.GetDeclaringType());
        return md.GetString(def.Namespace);
    }

    /// <summary>Whether the type, or the type it is nested in, was written by a source generator.</summary>
    private bool IsGenerated(TypeDefinitionHandle handle)
    {
        var def = _md.GetTypeDefinition(handle);
        while (def.IsNested)
            def = _md.GetTypeDefinition(def.GetDeclaringType());
        // Looks at the attributes of the outermost type, where the loop above ended, so a mark
        // placed only on a nested type does not count.
        foreach (var a in def.GetCustomAttributes())
        {
            var ctor = _md.GetCustomAttribute(a).Constructor;
            // An attribute class from another assembly has its constructor stored as a member
            // reference with a type reference as parent. Only the simple name is compared, not the
            // namespace.
            if (ctor.Kind == HandleKind.MemberReference
                && _md.GetMemberReference((MemberReferenceHandle)ctor).Parent is { Kind: HandleKind.TypeReference } parent
                && _md.GetString(_md.GetTypeReference((TypeReferenceHandle)parent).Name) == "GeneratedCodeAttribute")
                return true;
        }
        return false;
    }

    /// <summary>
    /// Joins outer and nested names with dots: B nested in A of namespace N gives "N.A.B", where
    /// reflection would write "N.A+B". A top-level type without a namespace gets a leading dot.
    /// </summary>
    private string NameOf(TypeDefinitionHandle handle)
    {
        var def = _md.GetTypeDefinition(handle);
        var name = _md.GetString(def.Name);
        return def.IsNested ? NameOf(def.GetDeclaringType()) + "." + name : _md.GetString(def.Namespace) + "." + name;
    }

    /// <summary>
    /// Records what one type uses. Nested types have their own turn in Read, yet report under the
    /// outermost type's namespace.
    /// </summary>
    private void Visit(TypeDefinitionHandle handle, PEReader pe)
    {
        var def = _md.GetTypeDefinition(handle);
        var from = NamespaceOf(_md, handle);
        if (from.Length == 0 || IsGenerated(handle))
            return; // <Module>, <PrivateImplementationDetails>, generated regexes: the tools', not ours
        var typeName = NameOf(handle);
        // Fields, base types, interfaces and type attributes have no sequence points, so they
        // share this location.
        var typeSite = FirstLineOf(def);

        // The single gate into _found: drops targets in the same namespace, without a namespace,
        // or generated. It captures the current type's namespace and is handed to the helpers as a
        // delegate, so a new kind of use should go through it as well.
        void Note(IEnumerable<TypeDefinitionHandle> targets, string site, (string File, int Line) where)
        {
            foreach (var target in targets)
            {
                var to = NamespaceOf(_md, target);
                if (to.Length > 0 && to != from && !IsGenerated(target))
                    _found.Add(new AppReference(from, to, NameOf(target), site, where.File, where.Line));
            }
        }

        // Interfaces have a nil base type, for which OfEntity returns nothing.
        Note(_types.OfEntity(def.BaseType), typeName + " base type", typeSite);
        foreach (var i in def.GetInterfaceImplementations())
            Note(_types.OfEntity(_md.GetInterfaceImplementation(i).Interface), typeName + " interface", typeSite);
        NoteAttributes(def.GetCustomAttributes(), typeName, typeSite, Note);
        NoteConstraints(def.GetGenericParameters(), typeName, typeSite, Note);

        foreach (var f in def.GetFields())
        {
            var field = _md.GetFieldDefinition(f);
            var site = typeName + "." + _md.GetString(field.Name);
            // The null is the generic context; TypeCollector yields nothing for type parameters
            // and so needs none. Backing fields are in this list, so an auto-property's type is
            // noted here as well as below.
            Note(field.DecodeSignature(_types, null), site, typeSite);
            NoteAttributes(field.GetCustomAttributes(), site, typeSite, Note);
        }
        foreach (var p in def.GetProperties())
        {
            var property = _md.GetPropertyDefinition(p);
            var sig = property.DecodeSignature(_types, null);
            // Takes the getter's line, or the setter's for a write-only property.
            var accessor = property.GetAccessors().Getter.IsNil ? property.GetAccessors().Setter : property.GetAccessors().Getter;
            // ParameterTypes is filled only for indexers; for a plain property the return type is
            // all there is.
            Note(sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(t => t)), typeName + "." + _md.GetString(property.Name),
                accessor.IsNil ? typeSite : FirstLineOf(accessor, typeSite));
        }
        foreach (var e in def.GetEvents())
        {
            var ev = _md.GetEventDefinition(e);
            // The adder gives the line; when it has no visible sequence point, the type's line is
            // used.
            Note(_types.OfEntity(ev.Type), typeName + "." + _md.GetString(ev.Name), FirstLineOf(ev.GetAccessors().Adder, typeSite));
        }
        foreach (var m in def.GetMethods())
            VisitMethod(m, typeName, typeSite, pe, Note);
    }

    /// <summary>
    /// Notes a method's signature, attributes and constraints first, then its locals, catch types
    /// and body tokens. The filtering by namespace happens in the note delegate it receives.
    /// </summary>
    private void VisitMethod(MethodDefinitionHandle handle, string typeName, (string, int) typeSite, PEReader pe,
        Action<IEnumerable<TypeDefinitionHandle>, string, (string, int)> note)
    {
        var method = _md.GetMethodDefinition(handle);
        var site = typeName + "." + _md.GetString(method.Name);
        var head = FirstLineOf(handle, typeSite);
        var sig = method.DecodeSignature(_types, null);
        note(sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(t => t)), site, head);
        NoteAttributes(method.GetCustomAttributes(), site, head, note);
        NoteConstraints(method.GetGenericParameters(), site, head, note);
        // This exit must stay after the notes above, so that abstract and interface methods still
        // count with their signatures.
        if (method.RelativeVirtualAddress == 0)
            return;
        var body = pe.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
        {
            var locals = _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_types, null);
            // The local signature lists types without positions, so locals get the method's first
            // line and are told apart by the " locals" suffix.
            note(locals.SelectMany(t => t), site + " locals", head);
        }
        // Finally and fault regions have no catch type and are skipped; a typed catch is placed at
        // the line where its handler begins.
        foreach (var region in body.ExceptionRegions)
            if (!region.CatchType.IsNil)
                note(_types.OfEntity(region.CatchType), site + " catch", LineAt(handle, region.HandlerOffset, head));
        // Each token gets its own line, so one method can report the same type at several
        // statements.
        foreach (var (offset, token) in Tokens(body.GetILBytes() ?? []))
            note(_types.OfEntity(MetadataTokens.EntityHandle(token)), site, LineAt(handle, offset, head));
    }

    private void NoteAttributes(CustomAttributeHandleCollection attributes, string site, (string, int) where,
        Action<IEnumerable<TypeDefinitionHandle>, string, (string, int)> note)
    {
        // The constructor leads to the attribute: for a class of this assembly it is a method
        // definition whose declaring type is that class.
        foreach (var a in attributes)
            note(_types.OfEntity(_md.GetCustomAttribute(a).Constructor), site + " attribute", where);
    }

    private void NoteConstraints(GenericParameterHandleCollection parameters, string site, (string, int) where,
        Action<IEnumerable<TypeDefinitionHandle>, string, (string, int)> note)
    {
        // A parameter can have several constraints: "where T : A, B" gives one note for A and one
        // for B.
        foreach (var p in parameters)
            foreach (var c in _md.GetGenericParameter(p).GetConstraints())
                note(_types.OfEntity(_md.GetGenericParameterConstraint(c).Type), site + " constraint", where);
    }

    /// <summary>
    /// Maps opcode value to operand kind, which tells Tokens how many bytes to skip. Two-byte
    /// opcodes have negative keys, since OpCode.Value is a short: ceq, 0xFE01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>Every metadata token an instruction carries, with the instruction's offset.</summary>
    private static IEnumerable<(int Offset, int Token)> Tokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            // The offset of the opcode's first byte, prefix included, because sequence points are
            // measured from instruction starts.
            var start = i;
            short code = il[i++];
            // 0xFE announces a two-byte opcode. The unchecked cast makes the same negative short
            // that OpCode.Value holds; otherwise the lookup below would miss.
            if (code == 0xFE)
                code = unchecked((short)(0xFE00 | il[i++]));
            // Throws on a value that is no opcode, which would happen if an earlier operand had
            // been skipped with the wrong length.
            var operand = Operands[code];
            switch (operand)
            {
                // The operand kinds whose four bytes are a token for a table row. String tokens
                // are left to the default case, since EntityHandle does not accept them.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                    or OperandType.InlineType or OperandType.InlineSig:
                    yield return (start, BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                // One-byte operands: short branches, small constants and short variable indexes.
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then four bytes per target: 3 targets
                    // take 4 + 4 * 3 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                // The rest, such as long branches, int and float constants and string tokens,
                // takes four bytes.
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Takes the first method with a visible line in metadata order, not the lowest line number,
    /// then tries nested types recursively. An enum, having no methods, ends at "(no source)".
    /// </summary>
    private (string File, int Line) FirstLineOf(TypeDefinition type)
    {
        foreach (var m in type.GetMethods())
        {
            var where = FirstLineOf(m, ("", 0));
            if (where.Line > 0)
                return where;
        }
        foreach (var nested in type.GetNestedTypes())
        {
            var where = FirstLineOf(_md.GetTypeDefinition(nested));
            if (where.Line > 0)
                return where;
        }
        return ("(no source)", 0);
    }

    private (string File, int Line) FirstLineOf(MethodDefinitionHandle method, (string File, int Line) fallback)
    {
        // The nil test covers callers that pass an accessor the property or event does not have.
        if (_pdb is null || method.IsNil)
            return fallback;
        // Hidden points mark instructions without a source line and carry a placeholder number, so
        // they must not be reported.
        var point = _pdb.GetMethodDebugInformation(method).GetSequencePoints().FirstOrDefault(p => !p.IsHidden);
        // With no visible point, FirstOrDefault gives a default struct whose document handle is
        // nil.
        return point.Document.IsNil ? fallback : (DocumentName(point.Document), point.StartLine);
    }

    private (string File, int Line) LineAt(MethodDefinitionHandle method, int offset, (string File, int Line) fallback)
    {
        if (_pdb is null)
            return fallback;
        SequencePoint? best = null;
        // Points come in rising offset order, so the last match is the nearest one.
        foreach (var p in _pdb.GetMethodDebugInformation(method).GetSequencePoints())
            if (!p.IsHidden && p.Offset <= offset)
                best = p;
        return best is { } b ? (DocumentName(b.Document), b.StartLine) : fallback;
    }

    private string DocumentName(DocumentHandle handle)
    {
        var name = _pdb!.GetString(_pdb.GetDocument(handle).Name).Replace('\\', '/');
        // Cuts at the last "/app/", so a checkout under a folder of that name does no harm:
        // "/src/app/repo/app/menus/A.cs" becomes "app/menus/A.cs". Other paths stay whole.
        var at = name.LastIndexOf("/app/", StringComparison.Ordinal);
        return at >= 0 ? name[(at + 1)..] : name;
    }
}

/// <summary>Decodes signatures into the assembly's own types they name (outside types are dropped).</summary>
internal sealed class TypeCollector(MetadataReader md) : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
{
    /// <summary>
    /// An initialized empty array; a default ImmutableArray would throw when enumerated or
    /// extended.
    /// </summary>
    private static readonly ImmutableArray<TypeDefinitionHandle> None = [];

    /// <summary>The own types a token names: a type, a member (its declaring type and signature) or a signature.</summary>
    public IEnumerable<TypeDefinitionHandle> OfEntity(EntityHandle handle)
    {
        if (handle.IsNil)
            return None;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return [(TypeDefinitionHandle)handle];
            case HandleKind.TypeSpecification:
                // A constructed type such as List<A> or A[]; decoding it reaches the own types
                // inside.
                return md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
            case HandleKind.FieldDefinition:
                // Gives the declaring type only; the field's own type is noted where the field is
                // declared.
                return [md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()];
            case HandleKind.MethodDefinition:
                return [md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()];
            case HandleKind.MethodSpecification:
            {
                var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A generic call such as M<A>() counts for the method's type and for each type
                // argument.
                return OfEntity(spec.Method).Concat(spec.DecodeSignature(this, null).SelectMany(t => t));
            }
            case HandleKind.MemberReference:
            {
                var member = md.GetMemberReference((MemberReferenceHandle)handle);
                // The parent may be a constructed type: for List<A>.Add it yields A, although List
                // itself is dropped.
                var parent = OfEntity(member.Parent);
                // Field and method signatures are encoded differently, so the kind must be known
                // before decoding.
                if (member.GetKind() == MemberReferenceKind.Field)
                    return parent.Concat(member.DecodeFieldSignature(this, null));
                var sig = member.DecodeMethodSignature(this, null);
                return parent.Concat(sig.ReturnType).Concat(sig.ParameterTypes.SelectMany(t => t));
            }
            case HandleKind.StandaloneSignature:
            {
                var standalone = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                // A method signature here is the operand of an indirect call; other kinds are
                // decoded as locals.
                if (standalone.GetKind() != StandaloneSignatureKind.Method)
                    return standalone.DecodeLocalSignature(this, null).SelectMany(t => t);
                var sig = standalone.DecodeMethodSignature(this, null);
                return sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(t => t));
            }
            default:
                // Type references to other assemblies end here.
                return None;
        }
    }

    /// <summary>
    /// The only callback that creates an entry; the others drop, pass on or join what is already
    /// collected.
    /// </summary>
    public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
    public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
    public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
    /// <summary>
    /// A type parameter names no type by itself; the argument is counted where the generic is
    /// instantiated.
    /// </summary>
    public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
    public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
    /// <summary>
    /// Arrays, references, pointers and pinned locals pass their element through, so A[] counts as
    /// A.
    /// </summary>
    public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
    public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
    public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
    public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
    public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
    public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) =>
        unmodifiedType.AddRange(modifier);
    /// <summary>
    /// Joins the generic type with its arguments: Dictionary&lt;string, A&gt; gives only A, while
    /// an own B&lt;A&gt; gives both B and A.
    /// </summary>
    public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
        genericType.AddRange(typeArguments.SelectMany(t => t));
    public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
        signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(t => t));
}
