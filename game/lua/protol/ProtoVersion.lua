-- Version of the message descriptions this client was built with; the server checks it at login.
return { major = 1, minor = 0 }
