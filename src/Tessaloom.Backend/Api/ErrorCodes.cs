// The service names its error numbers ErrorCodes; the numbers themselves live once, in the contracts
// project that the client compiles against too.
global using ErrorCodes = Loom.Backend.BackendErrorCodes;
