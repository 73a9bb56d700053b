-- pgbench script: a one-row durable transaction, the raw rate.
BEGIN;
INSERT INTO raw (v) VALUES (1);
COMMIT;
