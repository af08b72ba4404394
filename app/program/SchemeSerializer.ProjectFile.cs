using System.Formats.Nrbf;
using System.Runtime.Serialization;
using KVT;
using Platform;

namespace Game;

public partial class SchemeSerializer
{
    /// <summary>
    /// The project file format: a <see cref="SerializableProject"/> graph as MS-NRBF records. The map
    /// from record class names to the classes below is explicit and the only one; any library name is
    /// accepted, so files written under an earlier assembly name read too.
    /// </summary>
    public static class ProjectFile
    {
        public const string ProjectClass = "Game.SchemeSerializer+SerializableProject";
        public const string BlockClass = "Game.SchemeSerializer+SerializedBlock";
        public const string VectorClass = "KVT.SerializableVector3";
        public const string ListClass = "System.Collections.Generic.List`1";
        public const string LedModeEnum = "Game.LedMode";
        public const string ConditionTypeEnum = "Game.ConditionType";

        /// <summary>Bounds that keep a hostile file from costing more than a small multiple of its size.</summary>
        public const int MaxFileBytes = 4 << 20;
        /// <summary>
        /// The rebuild lays the program out again after every block it places, so it costs the square of
        /// the record count: a thousand records take a fraction of a second, far more than the editor's
        /// program area holds.
        /// </summary>
        public const int MaxRecords = 1_000;
        public const int MaxValues = 16;
        public const int MaxNesting = 32;
        public const float MinScale = 1e-3f;
        public const float MaxScale = 1e3f;

        /// <summary>The values of <c>LedMode</c> and <c>ConditionType</c> run from 0 to 3.</summary>
        private const int EnumValues = 4;

        /// <summary>The app's script assembly by its full display name, as the library record names it.</summary>
        public static readonly string Library = typeof(SchemeSerializer).Assembly.FullName!;

        /// <summary>The enums a file may hold, read as the app's own enum types.</summary>
        public static readonly NrbfEnumMap Enums = new NrbfEnumMap()
            .Add(LedModeEnum, v => (LedMode)v).Add(ConditionTypeEnum, v => (ConditionType)v);

        private static readonly string listName = ListClass + "[[" + BlockClass + ", " + Library + "]]";

        private static readonly NrbfClassInfo projectInfo = new(ProjectClass, false,
            NrbfMemberInfo.Objects("data"), NrbfMemberInfo.CoreClass("blocks", listName));

        private static readonly NrbfClassInfo listInfo = new(listName, true,
            NrbfMemberInfo.AppClass("_items", BlockClass + "[]"), NrbfMemberInfo.Of("_size", NrbfPrimitiveType.Int32),
            NrbfMemberInfo.Of("_version", NrbfPrimitiveType.Int32));

        private static readonly NrbfClassInfo blockInfo = new(BlockClass, false,
            NrbfMemberInfo.Text("prefabName"), NrbfMemberInfo.Objects("parameters"),
            NrbfMemberInfo.Of("isInStack", NrbfPrimitiveType.Boolean), NrbfMemberInfo.Int32s("branches"),
            NrbfMemberInfo.AppClass("localScale", VectorClass));

        private static readonly NrbfClassInfo vectorInfo = new(VectorClass, false,
            NrbfMemberInfo.Of("x", NrbfPrimitiveType.Single), NrbfMemberInfo.Of("y", NrbfPrimitiveType.Single),
            NrbfMemberInfo.Of("z", NrbfPrimitiveType.Single));

        // ---- writing ----

        public static void Write(Stream stream, SerializableProject project)
        {
            using var g = new NrbfGraphWriter(stream, Library);
            g.BeginObject(projectInfo, NrbfGraphWriter.RootId);
            ObjectArrayMember(g, project.data);
            if (project.blocks is null) g.Null();
            else g.Reference(project.blocks, WriteList);
            g.Finish();
        }

        private static void ObjectArrayMember(NrbfGraphWriter g, object?[]? values)
        {
            if (values is null) g.Null();
            else g.Reference(values, static (g, id, v) => g.ObjectArray(id, (object?[])v));
        }

        private static void WriteList(NrbfGraphWriter g, int id, object state)
        {
            var list = (List<SerializedBlock>)state;
            g.BeginObject(listInfo, id);
            g.Reference(list, static (g, id, l) =>
            {
                var items = (List<SerializedBlock>)l;
                g.ClassArray(id, BlockClass, items.Capacity, items, WriteBlock);
            });
            g.Value(list.Count);
            // A list filled by appends, as the writer's are, has made one change per record.
            g.Value(list.Count);
        }

        private static void WriteBlock(NrbfGraphWriter g, int id, object state)
        {
            var b = (SerializedBlock)state;
            g.BeginObject(blockInfo, id);
            g.Text(b.prefabName);
            ObjectArrayMember(g, b.parameters);
            g.Value(b.isInStack);
            if (b.branches is null) g.Null();
            else g.Reference(b.branches, static (g, id, v) => g.Int32Array(id, (int[])v));
            g.BeginInline(vectorInfo);
            g.Value(b.localScale.x);
            g.Value(b.localScale.y);
            g.Value(b.localScale.z);
        }

        // ---- reading ----

        /// <summary>Reads a project graph; a stream that is not one is refused with a <see cref="SerializationException"/>.</summary>
        public static SerializableProject Read(Stream stream)
        {
            try
            {
                var root = NrbfReading.Decode(stream);
                if (!NrbfReading.IsClass(root, ProjectClass))
                    throw new SerializationException("the root object is not a " + ProjectClass);
                var project = (ClassRecord)root;
                var result = new SerializableProject { data = Values(project, "data", -1) };
                var list = NrbfReading.ClassMember(project, "blocks", ListClass,
                    r => NrbfReading.IsGeneric(r, ListClass, BlockClass));
                NrbfReading.Require(list, "_size");
                int size = list.GetInt32("_size");
                if (size < 0 || size > MaxRecords)
                    throw new SerializationException("the list size " + size + " is not between 0 and " + MaxRecords);
                // A list filled by appends has fewer than twice its size in slots (at least 4).
                var items = NrbfReading.Records(list, "_items", 2 * size + 16) ?? [];
                if (size > items.Length)
                    throw new SerializationException("the list size " + size + " does not fit its " + items.Length + " slots");
                result.blocks = new List<SerializedBlock>(size);
                for (int i = 0; i < size; i++)
                {
                    if (!NrbfReading.IsClass(items[i], BlockClass))
                        throw new SerializationException("record " + i + " is not a " + BlockClass);
                    result.blocks.Add(Block((ClassRecord)items[i]!, i));
                }
                return result;
            }
            catch (Exception e) when (e is not SerializationException && NrbfReading.IsDecodeFailure(e))
            {
                throw new SerializationException("malformed records: " + e.Message, e);
            }
        }

        /// <summary>The values of an array member of the project (record -1) or of a block record.</summary>
        private static object?[]? Values(ClassRecord owner, string member, int record)
        {
            var records = NrbfReading.Records(owner, member, MaxValues);
            if (records is null) return null;
            var values = new object?[records.Length];
            for (int i = 0; i < records.Length; i++)
            {
                if (!NrbfReading.TryBoxedValue(records[i], Enums, out values[i], out var refused))
                    throw new SerializationException((record < 0 ? "" : "record " + record + " ") + member + ": " + refused);
            }
            return values;
        }

        private static SerializedBlock Block(ClassRecord r, int index)
        {
            NrbfReading.Require(r, "prefabName");
            NrbfReading.Require(r, "isInStack");
            var scale = NrbfReading.ClassMember(r, "localScale", VectorClass);
            NrbfReading.Require(scale, "x");
            NrbfReading.Require(scale, "y");
            NrbfReading.Require(scale, "z");
            return new SerializedBlock
            {
                prefabName = r.GetString("prefabName") ?? throw new SerializationException("record " + index + " has no prefabName"),
                parameters = Values(r, "parameters", index),
                isInStack = r.GetBoolean("isInStack"),
                branches = NrbfReading.Int32s(r, "branches", 2),
                localScale = new SerializableVector3(scale.GetSingle("x"), scale.GetSingle("y"), scale.GetSingle("z")),
            };
        }

        // ---- checks the rebuild relies on ----

        /// <summary>
        /// Refuses a project that the editor could not rebuild safely: an unknown template name, parameters
        /// of the wrong count or kind, a scale that is not a number, zero or huge, a first record that is a
        /// stack member, body sizes beyond the records left, or containers nested deeper than <see cref="MaxNesting"/>.
        /// </summary>
        public static void Check(SerializableProject project, IReadOnlyDictionary<string, BlockRecordShape> templates)
        {
            var blocks = project.blocks;
            var shapes = new BlockRecordShape[blocks.Count];
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i];
                if (!templates.TryGetValue(b.prefabName, out var shape))
                    throw new SerializationException("record " + i + " names no block template: '" + b.prefabName + "'");
                shapes[i] = shape;
                CheckParameters(b, shape, i);
                CheckScale(b.localScale, i);
                if (shape.Container && (b.branches is not { Length: 2 } br || br[0] < 0 || br[1] < 0))
                    throw new SerializationException("record " + i + " (" + b.prefabName + ") needs two body sizes of at least 0");
            }
            if (blocks.Count > 0 && blocks[0].isInStack)
                throw new SerializationException("the first record is a stack member");
            for (int i = 0; i < blocks.Count; i++)
                if (shapes[i].Container) Bodies(blocks, shapes, ref i, 1);
        }

        // Walks the records as the rebuild does, so that every body size it will consume exists.
        private static void Bodies(List<SerializedBlock> blocks, BlockRecordShape[] shapes, ref int i, int depth)
        {
            if (depth > MaxNesting) throw new SerializationException("containers nest deeper than " + MaxNesting);
            var branches = blocks[i].branches!;
            int container = i;
            for (int k = 0; k < 2; k++)
            {
                for (int n = 0; n < branches[k]; n++)
                {
                    if (++i >= blocks.Count)
                        throw new SerializationException("record " + container + " counts more body records than are left");
                    if (shapes[i].Container) Bodies(blocks, shapes, ref i, depth + 1);
                }
            }
        }

        private static void CheckParameters(SerializedBlock b, BlockRecordShape shape, int index)
        {
            var values = b.parameters ?? [];
            if (values.Length != shape.Parameters.Length)
                throw new SerializationException("record " + index + " (" + b.prefabName + ") has " + values.Length +
                                                 " parameters instead of " + shape.Parameters.Length);
            for (int k = 0; k < values.Length; k++)
            {
                var v = values[k];
                bool ok = shape.Parameters[k] switch
                {
                    BlockRecordShape.Param.Float => v is float f && float.IsFinite(f),
                    BlockRecordShape.Param.Int => v is int,
                    BlockRecordShape.Param.Bool => v is bool,
                    BlockRecordShape.Param.LedMode => IsEnum(v, LedModeEnum),
                    BlockRecordShape.Param.ConditionType => IsEnum(v, ConditionTypeEnum),
                    _ => false,
                };
                if (!ok)
                    throw new SerializationException("record " + index + " (" + b.prefabName + ") parameter " + k +
                                                     " is not a valid " + shape.Parameters[k] + ": " + Describe(v));
            }
        }

        private static bool IsEnum(object? v, string name) => v switch
        {
            NrbfEnumValue e => e.TypeName == name && e.Value is >= 0 and < EnumValues,
            Enum e => e.GetType().FullName == name && Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) is >= 0 and < EnumValues,
            _ => false,
        };

        private static string Describe(object? v) => v switch
        {
            null => "none",
            IFormattable f => v.GetType().Name + " " + f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => v.GetType().Name + " " + v,
        };

        private static void CheckScale(SerializableVector3 s, int index)
        {
            if (!Fits(s.x) || !Fits(s.y) || !Fits(s.z))
                throw new SerializationException(FormattableString.Invariant(
                    $"record {index} has the scale ({s.x}, {s.y}, {s.z}); each part must lie between {MinScale} and {MaxScale} in size"));
        }

        private static bool Fits(float v) => float.IsFinite(v) && MathF.Abs(v) >= MinScale && MathF.Abs(v) <= MaxScale;
    }
}
