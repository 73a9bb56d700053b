-- Who may open the operator's page: not players, made by the command "operator add"; the password is kept only
-- as a salted hash, as players' are.
CREATE TABLE operators (
    name TEXT PRIMARY KEY,
    password_hash TEXT NOT NULL
);
-- Operators' open sessions on the page: the SHA-256 of the cookie's credential and when it was last used.
CREATE TABLE operator_sessions (
    session_hash TEXT PRIMARY KEY,
    name TEXT NOT NULL REFERENCES operators (name),
    used_ms INTEGER NOT NULL
);
