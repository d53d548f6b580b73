namespace VeltraCommon.Util;

/// <summary>How a record field is encoded; <see cref="Error"/> fails when the field is reached.</summary>
internal enum FieldKind { Number, String, NumberArray, Record, RecordArray, Error }
