using System.Collections;

namespace Varn.Extensions;

// Handlers return a frame-stepped task that SafeInvoke starts on the handler's own component.
public delegate IEnumerator? AsyncAction();
public delegate IEnumerator? AsyncAction<in T1>(T1 arg1);
public delegate IEnumerator? AsyncAction<in T1, in T2>(T1 arg1, T2 arg2);
public delegate IEnumerator? AsyncAction<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);
public delegate IEnumerator? AsyncAction<in T1, in T2, in T3, in T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);
