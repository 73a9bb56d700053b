-- Why an operator moved a balance by hand (the command line's "user points ... --note"); null for every other row.
ALTER TABLE ledger ADD COLUMN note TEXT;
