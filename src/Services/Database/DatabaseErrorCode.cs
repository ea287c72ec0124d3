/*
 * Names the database failures, whose numbers are cast into ServiceError codes.
 */
namespace Services.Database;

public enum DatabaseErrorCode
{
    PermissionDenied = -3,
    Disconnected = -4,
    NetworkError = -24,
    WriteCanceled = -25,
    InvalidToken = -7,
    ExpiredToken = -6,
    InvalidData = -1000,
    UnknownError = -999,
}
