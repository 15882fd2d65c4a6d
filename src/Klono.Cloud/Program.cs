using Klono.Cloud;

// `klono-cloud` serves; `klono-cloud versions ACCOUNT` and `klono-cloud restore ACCOUNT VERSION` are the operator's.
return await ServerStart.RunAsync(args);
