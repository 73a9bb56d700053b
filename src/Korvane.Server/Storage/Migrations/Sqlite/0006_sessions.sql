-- The session of each login: the SHA-256 of the credential its sign-in handed out, and when it was last used.
-- A login without a hash has no session (signed in before sessions existed, or signed out).
ALTER TABLE logins ADD COLUMN session_hash TEXT;
ALTER TABLE logins ADD COLUMN used_ms INTEGER NOT NULL DEFAULT 0;
CREATE UNIQUE INDEX IF NOT EXISTS logins_session_hash ON logins (session_hash);
