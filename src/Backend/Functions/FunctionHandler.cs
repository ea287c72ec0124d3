/*
 * Defines the signature shared by handlers in FunctionRegistry: call in, result out.
 */
namespace Backend.Functions;

public delegate Task<FunctionResult> FunctionHandler(FunctionCall call);
